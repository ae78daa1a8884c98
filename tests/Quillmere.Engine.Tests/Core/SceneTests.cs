/*
 * Checks how scenes load and unload over frames, using two registered scenes that each create one
 * root object. Registering only stores the builder, so a test loads what it needs, either at once
 * with LoadSceneNow or as an operation advanced by Step. The root object's presence or destruction
 * shows whether a scene's content is really there.
 */
using Quillmere.Engine;
using Quillmere.Engine.Hosting;

namespace Quillmere.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _headless = new();

    public SceneTests()
    {
        Scenes.Register("Home", s => s.CreateObject("home-root"));
        Scenes.Register("Calendar", s => s.CreateObject("calendar-root"));
    }

    private SceneManager Scenes => _headless.Host.Scenes;

    public void Dispose() => _headless.Dispose();

    [Fact]
    public void Load_reports_progress_over_frames_and_holds_at_point_nine_until_allowed()
    {
        var op = Scenes.LoadSceneAsync("Home");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            _headless.Step();
            progress.Add(op.Progress);
        }

        // Progress rises by 0.3 a frame and then stays at 0.9, because activation was switched off
        // before the first step.
        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(op.IsDone);
        // The builder has not run while activation is held, so no half-ready content can be found.
        Assert.Null(_headless.Host.Find("home-root"));

        int completions = 0;
        op.Completed += _ => completions++;
        op.AllowSceneActivation = true;
        // One frame is enough to activate, finish and raise Completed, since the loading part was
        // already done.
        _headless.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions);
        Assert.NotNull(_headless.Host.Find("home-root"));
        Assert.Same(op.Scene, Scenes.ActiveScene);
    }

    [Fact]
    public void Unload_destroys_the_scene_and_persistent_objects_survive()
    {
        Scenes.LoadSceneNow("Home");
        var keeper = _headless.Host.CreateObject("keeper");
        keeper.DontDestroyOnLoad();
        var doomed = _headless.Host.Find("home-root")!;

        var op = Scenes.UnloadSceneAsync("Home");
        _headless.Step();
        Assert.Equal(0.5f, op.Progress);
        _headless.Step();

        Assert.True(op.IsDone);
        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // Surviving means moving: the kept object now belongs to the base scene, which outlives
        // the unloaded one.
        Assert.Same(Scenes.BaseScene, keeper.Scene);
        Assert.Null(Scenes.GetLoaded("Home"));
    }

    [Fact]
    public void Operations_run_in_order_so_a_screen_swap_unloads_before_it_loads()
    {
        Scenes.LoadSceneNow("Home");
        var unload = Scenes.UnloadSceneAsync("Home");
        var load = Scenes.LoadSceneAsync("Calendar");
        // Stops as soon as the load is done, so the unload being done as well shows that the queue
        // ran it first.
        _headless.RunUntil(() => load.IsDone, maxFrames: 20);

        Assert.True(unload.IsDone);
        Assert.Equal(["Base", "Calendar"], Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Unknown_and_forbidden_scene_names_fail_clearly()
    {
        var unknown = Assert.Throws<ArgumentException>(() => Scenes.LoadSceneAsync("Nowhere"));
        Assert.Contains("'Nowhere' is not registered", unknown.Message, StringComparison.Ordinal);
        // Calendar is registered but not loaded, which is a bad argument; the base scene is loaded
        // but may not be unloaded, hence the different exception type below.
        Assert.Throws<ArgumentException>(() => Scenes.UnloadSceneAsync("Calendar"));
        Assert.Throws<InvalidOperationException>(() => Scenes.UnloadSceneAsync(SceneManager.BaseSceneName));
    }
}
