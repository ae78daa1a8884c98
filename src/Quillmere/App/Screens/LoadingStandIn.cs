using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;

namespace Mediators;

/// <summary>
/// The loading screen's face (wordmark, bar, its percentage) in the base scene from the shell's start until the first
/// screen is ready: start-up's network steps run before the loading screen loads, and the player sees its face
/// meanwhile rather than bare paper. The bar's time runs from the first frame that shows the face: once the
/// controller has given it the bar's length, the stand-in fills it, and the loading screen goes on from there.
/// </summary>
public sealed class LoadingStandIn : Component
{
    /// <summary>Logged once a frame holding the stand-in has been shown; the start-up benchmark waits for this line.</summary>
    public const string DrawnMessage = "Loading screen drawn";

    private ProgressBar? _bar;
    private Label? _percent;
    private bool _updated;
    private bool _logged;
    private bool _counting;

    /// <summary>The bar's length in seconds; 0 (nothing filled yet) until the controller sets it.</summary>
    public float BarSeconds { get; set; }

    /// <summary>Seconds of the bar that have passed since a frame first showed the face.</summary>
    public float SecondsFilled { get; private set; }

    /// <summary>The quarters of the bar already logged, which the loading screen does not log again.</summary>
    public int QuartersLogged { get; private set; }

    /// <summary>The share of the bar filled, 0..1.</summary>
    public float Fill => BarSeconds > 0 ? Math.Clamp(SecondsFilled / BarSeconds, 0, 1) : 0;

    /// <summary>
    /// Puts the face into <paramref name="scene"/>. Shown before the window's first frame (the desktop program does,
    /// so that the first frame holds it), it reports that frame as soon as it is on the screen, ahead of the work
    /// queued for after it.
    /// </summary>
    public static LoadingStandIn Show(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        UIRoot root = ScreenLayout.CreateRoot(scene, "Loading Stand-in");
        (ProgressBar bar, Label percent) = ProgressSceneMediator.BuildFace(root);
        LoadingStandIn standIn = root.SceneObject.AddComponent(new LoadingStandIn { _bar = bar, _percent = percent });
        GameHost host = scene.Host;
        if (!host.FirstFrameShown)
        {
            host.RunAfterFirstFrame(standIn.ReportDrawn);
        }

        return standIn;
    }

    /// <summary>
    /// Builds, lays out and draws the face once in a throw-away host on the calling thread (a worker, while the window
    /// opens), so that the code the window's first frame runs for it is loaded and compiled already; it is drawn into
    /// <paramref name="renderer"/> when one is given (one that notes the glyphs to rasterise ahead, say). Failing
    /// changes nothing: the first frame then does the same work itself.
    /// </summary>
    public static void WarmUp(IResources resources, int width, int height, IRenderer? renderer = null)
    {
        ArgumentNullException.ThrowIfNull(resources);
        try
        {
            using var services = PlatformServices.CreateHeadless(logger: new MemoryLogger(), dataFolder: new UnsavedDataFolder(), resources: resources);
            var host = new GameHost(services);
            using var run = host.Run.Enter();
            host.Screen.Update(Math.Max(1, width), Math.Max(1, height), 0, 1);
            Show(host.Scenes.BaseScene);
            host.Frame(1.0 / 60);
            host.Draw(renderer ?? new RecordingRenderer());
        }
#pragma warning disable CA1031 // A warm-up that fails leaves the first frame as it was.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>Takes the stand-in away; the screen that is ready now covers the window.</summary>
    public void Remove() => SceneObject.Destroy();

    protected override void Update()
    {
        // The first update runs before the frame that draws the stand-in; the next runs once that frame is shown.
        if (!_updated)
        {
            _updated = true;
            Host.RequestFrame();
            return;
        }

        // The frame that reports the face shown began before it was on the screen: its time is not the player's.
        if (_counting)
        {
            SecondsFilled += Clock.DeltaTime;
        }

        ReportDrawn();
        _counting = _logged;
        if (BarSeconds > 0)
        {
            QuartersLogged = ProgressSceneMediator.ShowFill(_bar, _percent, Fill, QuartersLogged, Logger);
        }
    }

    private void ReportDrawn()
    {
        if (!_logged && !IsDestroyed)
        {
            _logged = true;
            Host.Logger.Info(DrawnMessage);
        }
    }
}
