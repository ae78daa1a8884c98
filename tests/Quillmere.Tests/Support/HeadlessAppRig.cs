using Core.Hosting;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;

namespace Quillmere.Tests.Support;

/// <summary>
/// What every rig of the app starts from: a headless host of the given size with an app run of its own (current
/// for the test that made the rig), in-memory services with the shipped fonts and atlases, attached to that run.
/// Input goes through the real path: the pointer to a widget's place on screen, press, hold a frame, release.
/// </summary>
public abstract class HeadlessAppRig : IDisposable
{
    /// <summary>Seconds a window takes to open or close completely, with a frame to spare.</summary>
    public const double Settle = 0.75;

    private readonly IDisposable _attachment;

    protected HeadlessAppRig(int width, int height, IKeyValueStore? store, bool debugLog, IHttpClient? http = null, IDataFolder? dataFolder = null, IAudio? audio = null, IDeviceInfo? device = null, IReachability? reachability = null)
    {
        Log = new MemoryLogger { DebugEnabled = debugLog };
        Store = store ?? new MemoryKeyValueStore();
        Services = PlatformServices.CreateInMemory(
            logger: Log,
            keyValueStore: Store,
            dataFolder: dataFolder,
            resources: new FolderResources(Path.Combine(AppContext.BaseDirectory, "Resources")),
            device: device,
            http: http,
            audio: audio,
            reachability: reachability);
        Headless = new HeadlessHost(Services, width: width, height: height);
        _attachment = HostServices.Attach(Headless.Host);
    }

    public HeadlessHost Headless { get; }

    public GameHost Host => Headless.Host;

    public PlatformServices Services { get; }

    public MemoryLogger Log { get; }

    public IKeyValueStore Store { get; }

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Where the middle of a widget is on the screen, through the camera of its UI root.</summary>
    public static System.Numerics.Vector2 ScreenPoint(Widget widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        UIRoot root = widget.SceneObject.GetComponentInParent<UIRoot>()!;
        return root.UIToScreen(widget.WorldRect.Center);
    }

    /// <summary>Clicks a button as a player does: the pointer onto the middle of its face, pressed, held a frame, released.</summary>
    public void Click(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Click(button.Target ?? button.SceneObject.GetComponent<Widget>()!);
    }

    public void Click(Widget widget) => Headless.Click(ScreenPoint(widget));

    public virtual void Dispose()
    {
        // A save still being written on a worker lands before the data folder under it is deleted.
        using (Headless.Host.Run.Enter())
        {
            ProgressFileWriter.Current.WhenIdle().Wait(TimeSpan.FromSeconds(30));
        }

        _attachment.Dispose();
        Headless.Dispose();
        Services.Dispose();
        GC.SuppressFinalize(this);
    }
}
