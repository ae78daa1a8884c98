using Crossword;
using Managers;
using Mediators;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Tests.Online;

namespace Quillmere.Tests.Crossword;

/// <summary>
/// The throw-away solving screen the loading bar builds beside a player's app: it plays in a run of its own, and the
/// player's run keeps no file, setting, statistic, event, request or log line of it.
/// </summary>
public sealed class SolvingScreenWarmUpTests : IClassFixture<LocalPublisher>, IDisposable
{
    private const string LaidOut = "Solving screen laid out for";

    private readonly SolvingAppDriver _app;

    public SolvingScreenWarmUpTests(LocalPublisher service) => _app = new SolvingAppDriver(service);

    public void Dispose() => _app.Dispose();

    private (string Files, int Saves, bool Unsaved, int HostEvents, int SocialEvents, int Attribution, int Requests, int LogLines, int Solves) PlayersRun()
    {
        string root = _app.Rig.Services.DataFolder.Root;
        string files = string.Join("\n", Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(root, f) + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));
        var store = (Quillmere.Engine.Platform.MemoryKeyValueStore)_app.Rig.Store;
        var analytics = _app.Rig.Analytics;
        return (files, store.SaveCount, store.HasUnsavedChanges, analytics.HostEvents.Count, analytics.SocialEvents.Count, analytics.AttributionEvents.Count,
            _app.Service.Requests().Count, _app.Rig.Log.Entries.Count, _app.Rig.Controller.statsMgr!.GetTotalSolves());
    }

    [Fact]
    public void The_warm_up_leaves_the_players_run_as_it_was_and_the_first_open_then_shows_the_puzzle_and_its_letters()
    {
        _app.Rig.Headless.Advance(3);
        var before = PlayersRun();
        bool coachMarksSeen = LocalStorageManager.GetInt(LocalStorageManager.PK_SOLVING_TUTORIAL_PREF, -1) != -1;

        using (var warmUp = SolvingScreenWarmUp.Build(_app.Rig.Services.Resources, 450, 800, 1))
        {
            // It built, laid out, tapped and typed on a solving screen of its own, and logged that to its own log.
            Assert.True(warmUp.Played);
            Assert.Contains(warmUp.Log.Entries, e => e.Message.StartsWith(LaidOut, StringComparison.Ordinal));
            var drawn = new RecordingRenderer();
            warmUp.Host.Draw(drawn);
            Assert.Contains("Quicksummary", drawn.DrawnText, StringComparison.Ordinal);
        }

        Assert.Equal(before, PlayersRun());
        Assert.Equal(coachMarksSeen, LocalStorageManager.GetInt(LocalStorageManager.PK_SOLVING_TUTORIAL_PREF, -1) != -1);
        Assert.DoesNotContain(_app.Rig.Log.Entries, e => e.Message.StartsWith(LaidOut, StringComparison.Ordinal));
        Assert.Equal(["HomeScene"], _app.Rig.LoadedScreens);

        // The player's own first open: the right puzzle, its saved letters, laid out and logged in the player's run.
        SolvingSceneMediator screen = _app.Open("PANG...................");
        Assert.Equal(SolvingAppDriver.PuzzleId, screen.State!.CurPuzzle.PuzzleID);
        Assert.Equal("PANG...................", _app.Grid);
        Assert.Contains(_app.Rig.Log.Entries, e => e.Message.StartsWith(LaidOut, StringComparison.Ordinal));
    }

    [Fact]
    public void The_main_thread_gets_the_warm_up_one_step_a_frame_and_the_first_frame_in_two()
    {
        var host = _app.Rig.Headless.Host;
        var offscreen = new JournalOffscreen(host, atlasesToComplete: 2);
        host.Offscreen = offscreen;
        var warmUp = SolvingScreenWarmUp.Build(_app.Rig.Services.Resources, 450, 800, 1);
        Task drawn = SolvingScreenWarmUp.DrawBeside(host, warmUp);
        for (int i = 0; i < 20 && !drawn.IsCompleted; i++)
        {
            _app.Rig.Headless.Step();
        }

        Assert.True(drawn.IsCompleted);
        Assert.Equal(["prepare", "draw", "draw", "atlas", "atlas", "atlas"], offscreen.Journal.Select(j => j.Call));
        long[] frames = [.. offscreen.Journal.Select(j => j.Frame)];
        Assert.Equal(frames.Length, frames.Distinct().Count());
        Assert.True(offscreen.Journal.Take(3).All(j => j.Host == warmUp.Host), "every frame is the warm-up's own");
    }

    /// <summary>Notes what the warm-up asks of the window's off-screen drawing, and in which of the window's frames.</summary>
    private sealed class JournalOffscreen(GameHost window, int atlasesToComplete) : IOffscreenDrawing
    {
        private int _atlases = atlasesToComplete;

        public List<(string Call, long Frame, GameHost? Host)> Journal { get; } = [];

        public void PrepareOffscreen(GameHost host) => Journal.Add(("prepare", window.Clock.FrameCount, host));

        public void DrawOffscreen(GameHost host) => Journal.Add(("draw", window.Clock.FrameCount, host));

        public bool CompleteOneGlyphAtlas()
        {
            Journal.Add(("atlas", window.Clock.FrameCount, null));
            return _atlases-- > 0;
        }
    }
}
