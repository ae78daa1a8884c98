/*
 * Checks that resetting the base scene returns the host to a freshly built base. The constructor
 * registers two ordinary scenes, and BuildBase makes the base content, counts its runs and gives
 * its probe the shared journal. A reset is only requested by the call; the next frame tears down
 * and rebuilds.
 */
using Quillmere.Engine;
using Quillmere.Engine.Hosting;

namespace Quillmere.Engine.Tests.Core;

public sealed class BaseSceneResetTests : IDisposable
{
    private readonly HeadlessHost _headless = new();
    private readonly List<string> _journal = [];
    private int _builds;

    public BaseSceneResetTests()
    {
        Scenes.Register("Home", s => s.CreateObject("home-root"));
        Scenes.Register("Calendar", s => s.CreateObject("calendar-root"));
    }

    private SceneManager Scenes => _headless.Host.Scenes;

    public void Dispose() => _headless.Dispose();

    [Fact]
    public void A_reset_unloads_every_scene_destroys_the_base_objects_and_builds_the_base_again()
    {
        Scenes.BuildBaseScene(BuildBase);
        _headless.Step();
        Scenes.LoadSceneNow("Home");
        var persistent = _headless.Host.CreateObject("made persistent");
        persistent.DontDestroyOnLoad();
        // Still pending when the reset comes, so the test can show that a reset drops a load as
        // well as loaded scenes.
        var pending = Scenes.LoadSceneAsync("Calendar");
        _journal.Clear();

        Scenes.ResetBaseScene();
        // The request asks for a frame, and the build count is still 1 because nothing is rebuilt
        // before that frame.
        Assert.True(_headless.Host.NeedsFrame);
        Assert.Equal(1, _builds);
        _headless.Step();

        Assert.Equal(2, _builds);
        Assert.Equal([Scenes.BaseScene], Scenes.LoadedScenes);
        Assert.True(persistent.IsDestroyed);
        Assert.Null(_headless.Host.Find("home-root"));
        // The filter drops both Update and LateUpdate entries, leaving the old controller's
        // teardown followed by the new one's start.
        Assert.Equal(["controller.OnDisable", "controller.OnDestroy", "controller.Awake", "controller.OnEnable", "controller.Start"], _journal.Where(j => !j.EndsWith("Update", StringComparison.Ordinal)));
        Assert.Single(_headless.Host.AllObjects(), o => o.Name == "controller");

        // The dropped load never builds its scene.
        _headless.RunFrames(6);
        Assert.False(pending.IsDone);
        Assert.Null(_headless.Host.Find("calendar-root"));
    }

    [Fact]
    public void A_reset_without_a_base_builder_is_refused() =>
        Assert.Throws<InvalidOperationException>(Scenes.ResetBaseScene);

    private void BuildBase(Scene scene)
    {
        _builds++;
        scene.Instantiate("controller", o => o.AddComponent(new Probe { Journal = _journal }));
    }
}
