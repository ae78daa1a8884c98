using Components.Featured;

namespace Managers;

// The opener of the featured sets window, made for each opening: it destroys itself when it closes.
public sealed partial class SystemWindowManager
{
    /// <summary>The window while it is open or closing.</summary>
    public static FeaturedPuzzlesWindowDisplay? FeatPuzzlesWindow =>
        Refs.featPuzzlesWindowRef is { IsDestroyed: false, SceneObject.IsDestroying: false } window ? window : null;

    public void OpenFeatPuzzlesWindowPopup()
    {
        var window = Live(Refs.featPuzzlesWindowRef) ?? FeaturedPuzzlesWindowDisplay.Build(SysMsgCamera.SceneObject, SysMsgCamera);
        Refs.featPuzzlesWindowRef = window;
        Anchor(window);
        window.ShowPanel = true;
        window.FeaturedList = GameController.Instance.featuredPuzzleMgr?.GetFeaturedPuzzleSets() ?? [];
    }
}
