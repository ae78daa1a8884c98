using System.Numerics;
using Components;
using Components.Windows;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Testing;

namespace Quillmere.Tests.Support;

/// <summary>
/// The popup layer on a headless host, as the base scene holds it: the controller (present, its start-up never
/// begun), the window manager with its placed windows, the sound control and the settings manager, over a screen on
/// its own UI root; a recording audio device.
/// </summary>
public sealed class WindowsRig : HeadlessAppRig
{
    public WindowsRig(int width = 1080, int height = 2160, IKeyValueStore? store = null, IDataFolder? dataFolder = null, IDeviceInfo? device = null)
        : this(width, height, store, dataFolder, new RecordingAudio(), device)
    {
    }

    private WindowsRig(int width, int height, IKeyValueStore? store, IDataFolder? dataFolder, RecordingAudio audio, IDeviceInfo? device)
        : base(width, height, store, debugLog: false, dataFolder: dataFolder, audio: audio, device: device)
    {
        Audio = audio;
        Screen = UIRoot.Create(Host, "Screen");
        Base = Host.CreateObject("Base");
        Windows = SystemWindowManager.Build(Base);
        Controller = InertController.AddTo(Base, Windows);
        Sound = AudioSystemControl.Build(Base);
        Settings = Host.CreateObject("SettingsManager", Base).AddComponent(new SettingsManager());
        Headless.Step();
    }

    public RecordingAudio Audio { get; }

    /// <summary>A screen under the popups, on the screens' layer.</summary>
    public UIRoot Screen { get; }

    public SceneObject Base { get; }

    /// <summary>The run's controller; disabled, so start-up never runs and it reads no keys.</summary>
    public GameController Controller { get; }

    public SystemWindowManager Windows { get; }

    public AudioSystemControl Sound { get; }

    public SettingsManager Settings { get; }

    public PopupStack Stack => Windows.PopupStack;

    /// <summary>The windows on the stack, oldest first, by object name.</summary>
    public IEnumerable<string> StackNames => Stack.Popups.Select(p => p.SceneObject.Name);

    /// <summary>The sounds played so far, by file name without folder and extension.</summary>
    public IEnumerable<string> SoundsPlayed => Audio.Played.Select(s => Path.GetFileNameWithoutExtension(s.Path));

    public void Advance(double seconds) => Headless.Advance(seconds);

    /// <summary>The window component on the popup object of that name, shown or not.</summary>
    public T Window<T>(string objectName)
        where T : ModalWindowPanel =>
        Host.AllObjects().Single(o => o.Name == objectName).GetComponent<T>()!;

    /// <summary>Presses a window's blocker beside its card (near the top-left corner of the screen).</summary>
    public void PressBeside() => Headless.Click(new Vector2(12, 12));

    public void Press(Key key) => Headless.PressKey(key);

    /// <summary>A screen component that notes every key press it sees in Update, as the screens and the controller read keys.</summary>
    public KeyWitness AddKeyWitness() => Screen.SceneObject.CreateChild("Witness").AddComponent(new KeyWitness());
}

/// <summary>Notes the keys pressed that reach Update.</summary>
public sealed class KeyWitness : Component
{
    public List<Key> Seen { get; } = [];

    protected override void Update() => Seen.AddRange(Input.KeysPressed);
}
