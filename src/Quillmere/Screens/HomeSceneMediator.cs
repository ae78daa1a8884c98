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
        var frame = BrowsingScreenFrame.Build(scene, GameController.HOME_SCENE, withBodyPanel: false);
        UIRoot root = frame.Root;
        Widget body = frame.Body;
        Widget portrait = frame.NavBarPortrait.GetComponent<Widget>()!;
        Widget landscape = frame.NavBarLandscape.GetComponent<Widget>()!;
        var mediator = new HomeSceneMediator
        {
            uiRoot = root,
            MainContainerWidget = body,
            NavBarPortrait = portrait.SceneObject,
            NavBarLandscape = landscape.SceneObject,
        };
        BuildContent(mediator, body);
        Widget puzzles = mediator.PuzzleBlock!.card!;
        mediator.Tutorial = CoachMarks.Build(scene, GameController.HOME_SCENE, CoachMarkPages.Home(puzzles, null, mediator.CoinPill, portrait.SceneObject.GetComponent<NavigationBarControl>()!, landscape.SceneObject.GetComponent<NavigationBarControl>()));
        root.SceneObject.AddComponent(mediator);
    }

    /// <summary>The coach marks of a first visit.</summary>
    public TutorialManager? Tutorial { get; private set; }

    public override void InitScreen() => Init();
}
