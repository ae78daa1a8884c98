using System.Numerics;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;

namespace Quillmere.Engine.Tests.UI;

/// <summary>
/// A headless host with a UI root at one window pixel per UI unit and the app's shipped fonts and atlases, with
/// the input helpers the widget tests share.
/// </summary>
internal sealed class KitHost : IDisposable
{
    public KitHost(int width = 1080, int height = 2160)
    {
        Clipboard = new MemoryClipboard();
        Services = PlatformServices.CreateInMemory(resources: new FolderResources(ShippedResources), clipboard: Clipboard);
        Headless = new HeadlessHost(Services, width: width, height: height);
        Root = UIRoot.Create(Host);
        Headless.Step();
    }

    /// <summary>The app's Resources folder in the source tree (fonts and atlases exactly as shipped).</summary>
    public static string ShippedResources { get; } = FindResources();

    public HeadlessHost Headless { get; }

    public PlatformServices Services { get; }

    public MemoryClipboard Clipboard { get; }

    public GameHost Host => Headless.Host;

    public UIRoot Root { get; }

    /// <summary>Adds a widget on a new object under the root (or <paramref name="parent"/>) with its centre at <paramref name="center"/>.</summary>
    public T Add<T>(T component, Vector2 center, Vector2? size = null, SceneObject? parent = null, string? name = null)
        where T : Component
    {
        var obj = (parent ?? Root.SceneObject).CreateChild(name ?? typeof(T).Name);
        obj.Position = center;
        if (component is Widget w && size is { } s)
        {
            w.Size = s;
        }

        return obj.AddComponent(component);
    }

    public Vector2 ScreenOf(Widget w) => Root.UIToScreen(w.WorldRect.Center);

    public void Click(Widget w) => Headless.Click(ScreenOf(w));

    public void Click(Vector2 ui) => Headless.Click(Root.UIToScreen(ui));

    public void Press(Key key) => Headless.PressKey(key);

    /// <summary>Holds <paramref name="modifier"/> while <paramref name="key"/> is pressed, as a player's chord.</summary>
    public void Chord(Key modifier, Key key)
    {
        Headless.Input.QueueKeyDown(modifier);
        Headless.Step();
        Headless.PressKey(key);
        Headless.Input.QueueKeyUp(modifier);
        Headless.Step();
    }

    public RecordingRenderer Render()
    {
        var r = new RecordingRenderer();
        Headless.Render(r);
        return r;
    }

    public void Dispose()
    {
        Headless.Dispose();
        Services.Dispose();
    }

    private static string FindResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Quillmere", "Resources");
            if (Directory.Exists(Path.Combine(candidate, "Atlases")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The app's Resources folder was not found above the test binaries");
    }
}
