/*
 * Build creates both navigation bars and one body under a new UI root, and TakeNavBar later finds
 * which bar is active and fits the body and tabs to it. Build itself switches neither bar off, so
 * the choice rests on each bar object's active state when TakeNavBar is called. Calling it again
 * repeats the anchoring and tab marking from the state at that moment.
 */
using System.Numerics;
using Components;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Mediators;

/// <summary>The frame of a tabbed screen: a UI root, the body (over its own panel when asked), and the portrait and landscape tab bars.</summary>
public sealed record BrowsingScreenFrame(UIRoot Root, Widget Body, Panel? BodyPanel, SceneObject NavBarPortrait, SceneObject NavBarLandscape)
{
    public const float NAV_BAR_HEIGHT = NavigationBarControl.BAR_THICKNESS;

    public static BrowsingScreenFrame Build(Scene scene, string name, bool withBodyPanel = true)
    {
        UIRoot root = ScreenLayout.CreateRoot(scene, name);
        var bodyObject = root.SceneObject.CreateChild("Main Container");
        Panel? panel = withBodyPanel ? bodyObject.AddComponent(new Panel { Depth = 1 }) : null;
        var body = bodyObject.AddComponent(new Widget());
        // The body starts with room for the portrait bar below it; TakeNavBar anchors it again if
        // the landscape bar is active.
        body.SetAnchor(root.SceneObject, bottom: NAV_BAR_HEIGHT);
        var portrait = root.SceneObject.CreateChild("Navigation Bar Portrait").AddComponent(new Widget { Size = new Vector2(1080, NAV_BAR_HEIGHT) });
        portrait.SetAnchor(root.SceneObject, (0, 0), (1, -NAV_BAR_HEIGHT), (1, 0), (1, 0));
        NavigationBarControl.Build(portrait, vertical: false);
        var landscape = root.SceneObject.CreateChild("Navigation Bar Landscape").AddComponent(new Widget { Size = new Vector2(NAV_BAR_HEIGHT, 1080) });
        landscape.SetAnchor(root.SceneObject, (0, 0), (0, 0), (0, NAV_BAR_HEIGHT), (1, 0));
        NavigationBarControl.Build(landscape, vertical: true);
        root.SceneObject.AddComponent(new TabBarFit { Root = root, Body = body, PortraitBar = portrait });
        return new BrowsingScreenFrame(root, body, panel, portrait.SceneObject, landscape.SceneObject);
    }

    /// <summary>The bar in use, marked for <paramref name="scene"/>, its not-yet-built screens' tabs disabled; the body beside a landscape bar.</summary>
    public NavigationBarControl? TakeNavBar(string scene)
    {
        // Portrait is tested first, so it wins if both bars are active; with neither active the
        // result is null and no tab is touched.
        NavigationBarControl? bar = NavBarPortrait is { ActiveSelf: true } ? NavBarPortrait.GetComponent<NavigationBarControl>()
            : NavBarLandscape is { ActiveSelf: true } ? NavBarLandscape.GetComponent<NavigationBarControl>()
            : null;
        if (NavBarLandscape is { ActiveSelf: true })
        {
            // This depends on the landscape bar alone, so the body moves even where that bar has
            // no control to return.
            Body.SetAnchor(Root.SceneObject, left: NAV_BAR_HEIGHT);
        }

        if (bar is not null)
        {
            bar.CurrentScene = scene;
            foreach (string other in new[] { GameController.CALENDAR_SCENE, GameController.PROFILE_SCENE, GameController.SCORES_SCENE, GameController.BONUS_SCENE })
            {
                // A tab is enabled only if its scene is registered with the host now, so scenes
                // must be registered before this call.
                NavigationBarControl.SetTabEnabled(bar.TabFor(other), Root.Host.Scenes.IsRegistered(other));
            }
        }

        return bar;
    }
}
