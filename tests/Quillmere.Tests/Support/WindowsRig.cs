using System.Numerics;
using Components;
using Components.Windows;
using Core.Hosting;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;

namespace Quillmere.Tests.Support;

/// <summary>
/// The popup layer on a headless host, as the base scene holds it: the window manager with its placed windows, the
/// sound control and the settings manager, over a screen on its own UI root. In-memory services with the shipped
/// fonts and atlases and a recording audio device; the window registry and the sound service are reset around
/// each rig. Input goes through the real path: the pointer to a widget's place on screen, press, hold a frame,
/// release.
/// </summary>
public sealed class WindowsRig : IDisposable
{
    private readonly IDisposable _attachment;

    public WindowsRig(int width = 1080, int height = 2160, IKeyValueStore? store = null, IDataFolder? dataFolder = null)
    {
        SystemWindowManager.ResetStatics();
        AudioService.Reset();
        Store = store ?? new MemoryKeyValueStore();
        Services = PlatformServices.CreateInMemory(
            logger: Log,
            keyValueStore: Store,
            dataFolder: dataFolder,
            resources: new FolderResources(Path.Combine(AppContext.BaseDirectory, "Resources")),
            audio: Audio);
        Headless = new HeadlessHost(Services, width: width, height: height);
        _attachment = HostServices.Attach(Headless.Host);

        Screen = UIRoot.Create(Host, "Screen");
        Base = Host.CreateObject("Base");
        Windows = SystemWindowManager.Build(Base);
        Sound = AudioSystemControl.Build(Base);
        Settings = Host.CreateObject("SettingsManager", Base).AddComponent(new SettingsManager());
        Headless.Step();
    }

    public MemoryLogger Log { get; } = new();

    public RecordingAudio Audio { get; } = new();

    public IKeyValueStore Store { get; }

    public PlatformServices Services { get; }

    public HeadlessHost Headless { get; }

    public GameHost Host => Headless.Host;

    /// <summary>A screen under the popups, on the screens' layer.</summary>
    public UIRoot Screen { get; }

    public SceneObject Base { get; }

    public SystemWindowManager Windows { get; }

    public AudioSystemControl Sound { get; }

    public SettingsManager Settings { get; }

    public PopupStack Stack => Windows.PopupStack;

    /// <summary>The windows on the stack, oldest first, by object name.</summary>
    public IEnumerable<string> StackNames => Stack.Popups.Select(p => p.SceneObject.Name);

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>The sounds played so far, by file name without folder and extension.</summary>
    public IEnumerable<string> SoundsPlayed => Audio.Played.Select(s => Path.GetFileNameWithoutExtension(s.Path));

    /// <summary>Seconds a window takes to open or close completely, with a frame to spare.</summary>
    public const double Settle = 0.75;

    public void Advance(double seconds) => Headless.Advance(seconds);

    /// <summary>The window component on the popup object of that name, shown or not.</summary>
    public T Window<T>(string objectName)
        where T : ModalWindowPanel =>
        Host.AllObjects().Single(o => o.Name == objectName).GetComponent<T>()!;

    public Vector2 ScreenPoint(Widget widget)
    {
        var camera = widget.SceneObject.Layer == SystemWindowManager.POPUP_LAYER ? Windows.SysMsgCamera : Screen.Camera;
        return camera.WorldToScreenPoint(widget.WorldRect.Center);
    }

    /// <summary>Clicks the button's face where it is on screen.</summary>
    public void Click(Button button) => Click(button.Target ?? button.SceneObject.GetComponent<Widget>()!);

    public void Click(Widget widget) => Headless.Click(ScreenPoint(widget));

    /// <summary>Presses a window's blocker beside its card (near the top-left corner of the screen).</summary>
    public void PressBeside() => Headless.Click(new Vector2(12, 12));

    public void Press(Key key) => Headless.PressKey(key);

    /// <summary>A screen component that notes every key press it sees in Update, as the screens and the controller read keys.</summary>
    public KeyWitness AddKeyWitness() => Screen.SceneObject.CreateChild("Witness").AddComponent(new KeyWitness());

    public void Dispose()
    {
        _attachment.Dispose();
        Headless.Dispose();
        Services.Dispose();
        SystemWindowManager.ResetStatics();
        AudioService.Reset();
    }
}

/// <summary>Notes the keys pressed that reach Update.</summary>
public sealed class KeyWitness : Component
{
    public List<Key> Seen { get; } = [];

    protected override void Update() => Seen.AddRange(Input.KeysPressed);
}
