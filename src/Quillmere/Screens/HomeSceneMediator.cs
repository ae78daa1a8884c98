using System.Numerics;
using Components;
using Components.Tutorial;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Mediators;

/// <summary>
/// The home screen's frame: the places of the two navigation bars and the body between them, which the home
/// screen's own content fills. Its set-up reports the screen ready first, as the home screen does.
/// </summary>
public sealed partial class HomeSceneMediator : BaseSceneMediator
{
    public const float NAV_BAR_HEIGHT = NavigationBarControl.BAR_THICKNESS;

    public static void Build(Scene scene)
    {
        UIRoot root = ScreenLayout.CreateRoot(scene, GameController.HOME_SCENE);
        var body = root.SceneObject.CreateChild("Main Container").AddComponent(new Widget());
        body.SetAnchor(root.SceneObject, bottom: NAV_BAR_HEIGHT);
        var portrait = root.SceneObject.CreateChild("Navigation Bar Portrait").AddComponent(new Widget { Size = new Vector2(1080, NAV_BAR_HEIGHT) });
        portrait.LeftAnchor.Set(root.SceneObject, 0, 0);
        portrait.RightAnchor.Set(root.SceneObject, 1, 0);
        portrait.TopAnchor.Set(root.SceneObject, 1, -NAV_BAR_HEIGHT);
        portrait.BottomAnchor.Set(root.SceneObject, 1, 0);
        NavigationBarControl.Build(portrait, vertical: false);
        var landscape = root.SceneObject.CreateChild("Navigation Bar Landscape").AddComponent(new Widget { Size = new Vector2(NAV_BAR_HEIGHT, 1080) });
        landscape.LeftAnchor.Set(root.SceneObject, 0, 0);
        landscape.RightAnchor.Set(root.SceneObject, 0, NAV_BAR_HEIGHT);
        landscape.TopAnchor.Set(root.SceneObject, 0, 0);
        landscape.BottomAnchor.Set(root.SceneObject, 1, 0);
        NavigationBarControl.Build(landscape, vertical: true);
        var mediator = new HomeSceneMediator
        {
            uiRoot = root,
            MainContainerWidget = body,
            NavBarPortrait = portrait.SceneObject,
            NavBarLandscape = landscape.SceneObject,
        };
        BuildContent(mediator, body);
        Widget puzzles = mediator.PuzzleBlock!.card!;
        mediator.Tutorial = CoachMarks.Build(scene, GameController.HOME_SCENE, CoachMarkPages.Home(puzzles, null, mediator.CoinPill, portrait));
        root.SceneObject.AddComponent(mediator);
    }

    /// <summary>The coach marks of a first visit.</summary>
    public TutorialManager? Tutorial { get; private set; }

    protected override void Start()
    {
        SetInitCallback(Init);
        base.Start();
    }
}
