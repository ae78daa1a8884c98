/*
 * Builds a full-area emoji list under a UI root of its own in the base scene and tears it down
 * again. Open is the way to get an instance, since the constructor is private. Close destroys the
 * root, and a closed viewer cannot be shown again: call Open for a new one.
 */
using System.Numerics;
using Components;
using Managers;
using Quillmere.App;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Quillmere.DevTools;

/// <summary>The whole date-to-emoji table over the app, opened and closed from the developer console.</summary>
public sealed class EmojiViewer
{
    public const string RootName = "Emoji Viewer";

    // Above the shell's UI, below the console's panel, which draws last.
    private const int CameraDepth = BaseScene.ShellCameraDepth + 5;

    private readonly UIRoot _root;
    private readonly EmojiDisplay _display;

    private EmojiViewer(UIRoot root, EmojiDisplay display)
    {
        _root = root;
        _display = display;
    }

    /// <summary>
    /// Read from the root itself rather than a flag, so it also turns false when something other
    /// than Close destroys the root.
    /// </summary>
    public bool IsOpen => !_root.SceneObject.IsDestroyed;

    public EmojiDisplay Display => _display;

    public static EmojiViewer Open(EmojiManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        GameHost host = manager.Host;
        UIRoot root = UIRoot.Create(host, RootName, host.Scenes.BaseScene, CameraDepth, BaseScene.ShellLayer + 1);
        var background = root.SceneObject.CreateChild("Background").AddComponent(new Box { Color = Theme.Palette.Paper, Depth = -10 });
        background.SetAnchor(root.SceneObject);
        // The collider takes the taps that land beside the list, which would otherwise reach the
        // app behind.
        background.SceneObject.AddComponent(new WidgetCollider());
        SceneObject list = root.SceneObject.CreateChild("List");
        list.LocalPosition = Vector2.Zero;
        EmojiDisplay display = EmojiDisplay.Place(manager, list, root.ActiveSize, depth: 1);
        return new EmojiViewer(root, display);
    }

    public void Close()
    {
        if (IsOpen)
        {
            _display.DestroyComponent();
            _root.SceneObject.Destroy();
        }
    }
}
