using Crossword;
using Managers;
using Mediators;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Crossword.Solving;

/// <summary>
/// Letters typed on the solving screen reach the disk two seconds after the last change, on a worker, so an app
/// that is dropped without saving (as a kill drops it) opens them again on the next launch.
/// </summary>
public sealed class ProgressAutosaveTests : IClassFixture<LocalPublisher>, IDisposable
{
    private const string DateId = "03/10/2024";
    private const string BonusId = "classic-1";
    private const string Blank = ".......................";

    private readonly LocalPublisher _service;
    private readonly SystemHttpClient _http = new();
    private readonly MemoryKeyValueStore _store = new();
    private readonly DataFolder _folder = DataFolder.CreateTemporary();

    public ProgressAutosaveTests(LocalPublisher service)
    {
        service.Reset();
        _service = service;
    }

    public void Dispose()
    {
        _http.Dispose();
        _folder.Dispose();
    }

    public static TheoryData<CrosswordPuzzleType, string, double, string> Kills => new()
    {
        // kind, keys typed ('<' Backspace, '|' a pause of the given seconds), that pause, letters the next launch shows
        { CrosswordPuzzleType.Daily, "PAN", 0, "PAN" + Blank[3..] },
        { CrosswordPuzzleType.Second, "PAN", 0, "PAN" + Blank[3..] },
        { CrosswordPuzzleType.Bonus, "PAN", 0, "PAN" + Blank[3..] },
        { CrosswordPuzzleType.Daily, "PAN<", 0, "PA" + Blank[2..] },
        { CrosswordPuzzleType.Second, "PAN<", 0, "PA" + Blank[2..] },
        { CrosswordPuzzleType.Bonus, "PAN<", 0, "PA" + Blank[2..] },
        // Typed again within the two seconds, then killed before they are up: only the last letter is lost.
        { CrosswordPuzzleType.Daily, "PAN|G", 2, "PAN" + Blank[3..] },
        { CrosswordPuzzleType.Second, "PAN|G", 2, "PAN" + Blank[3..] },
        { CrosswordPuzzleType.Bonus, "PAN|G", 2, "PAN" + Blank[3..] },
        { CrosswordPuzzleType.Daily, "PAN|<", 2, "PAN" + Blank[3..] },
        // A pause under the two seconds does not save: the second change starts the wait again.
        { CrosswordPuzzleType.Daily, "PA|N", 1.5, Blank },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_launch_after_a_kill_opens_the_letters_saved_two_seconds_after_the_last_change(CrosswordPuzzleType kind, string keys, double pause, string expected)
    {
        string[] parts = keys.Split('|');
        using (AppRig first = Launch(firstLaunch: true))
        {
            ProgressFileWriter writer = ProgressFileWriter.Current;
            Open(first, kind);
            Press(first, parts[0]);
            if (parts.Length > 1)
            {
                first.Headless.Advance(pause);
                Drain(writer);
                Press(first, parts[1]);
                first.Headless.Advance(1.9);
            }
            else
            {
                first.Headless.Advance(2);
            }

            Drain(writer);
            Assert.Equal(expected != Blank, first.Log.Has(LogLevel.Info, BaseMultiProgress.SAVED_PREFIX + IdOf(kind)));
            Assert.Empty(first.Errors);
            // Dropped here: no leave, pause or quit runs its save.
        }

        using AppRig next = Launch(firstLaunch: false);
        Assert.Equal(expected, Grid(Open(next, kind)));
        Assert.Empty(next.Errors);
    }

    [Fact]
    public void The_write_waits_for_its_worker_and_a_save_on_leaving_wins_over_a_late_one()
    {
        using AppRig app = Launch(firstLaunch: true);
        var held = new HeldScheduler();
        ProgressFileWriter.Current.Scheduler = held;
        string file = _folder.PathOf(app.Controller.dailyPuzzleMgr!.dailyPuzzleProgress.FileNameFor(2024, 3));
        Open(app, CrosswordPuzzleType.Daily);
        Press(app, "PA");
        app.Headless.Advance(2);

        // Two seconds on, the write is taken but the frame did not make it.
        Assert.Equal(1, held.Count);
        Assert.False(File.Exists(file));

        Press(app, "N");
        app.Find<SolvingSceneMediator>().LoadLastScene();
        Assert.Contains("\"P\",\"A\",\"N\"", File.ReadAllText(file), StringComparison.Ordinal);

        // The write taken before leaving runs late and is dropped: the file keeps what the leave saved.
        held.RunAll();
        Assert.Contains("\"P\",\"A\",\"N\"", File.ReadAllText(file), StringComparison.Ordinal);
        Assert.False(app.Log.Has(LogLevel.Info, BaseMultiProgress.SAVED_PREFIX + DateId));
    }

    [Fact]
    public void Background_writes_of_one_file_land_in_the_order_they_were_taken()
    {
        using AppRig app = Launch(firstLaunch: true);
        var held = new HeldScheduler();
        ProgressFileWriter.Current.Scheduler = held;
        string file = _folder.PathOf(BonusMultiProgress.FILE_NAME);
        Open(app, CrosswordPuzzleType.Bonus);
        Press(app, "P");
        app.Headless.Advance(2);
        Press(app, "A");
        app.Headless.Advance(2);

        // A worker that picks the newest job first must still leave the newest letters.
        held.RunAll(newestFirst: true);

        Assert.Contains("\"P\",\"A\",\"\"", File.ReadAllText(file), StringComparison.Ordinal);
        Assert.Equal(1, app.Log.Entries.Count(e => e.Message == BaseMultiProgress.SAVED_PREFIX + BonusId));
    }

    [Fact]
    public void A_background_write_that_fails_is_logged_and_the_next_save_on_leaving_writes_the_letters()
    {
        using AppRig app = Launch(firstLaunch: true);
        ProgressFileWriter writer = ProgressFileWriter.Current;
        string file = _folder.PathOf(app.Controller.dailyPuzzleMgr!.dailyPuzzleProgress.FileNameFor(2024, 3));
        Open(app, CrosswordPuzzleType.Daily);
        Directory.CreateDirectory(file);
        Press(app, "PA");
        app.Headless.Advance(2);
        Drain(writer);

        Assert.Equal([BaseMultiProgress.SAVE_ERROR], app.Errors);
        Assert.False(app.Log.Has(LogLevel.Info, BaseMultiProgress.SAVED_PREFIX + DateId));

        Directory.Delete(file);
        app.Find<SolvingSceneMediator>().LoadLastScene();
        Assert.Contains("\"P\",\"A\",\"\"", File.ReadAllText(file), StringComparison.Ordinal);
    }

    // The worker needs nothing of the main thread, so blocking on it cannot deadlock the frame loop.
    private static void Drain(ProgressFileWriter writer) => writer.WhenIdle().GetAwaiter().GetResult();

    private static string IdOf(CrosswordPuzzleType kind) => kind == CrosswordPuzzleType.Bonus ? BonusId : DateId;

    /// <summary>A launch on the test's data folder and store: the first as a new guest, a later one straight home.</summary>
    private AppRig Launch(bool firstLaunch)
    {
        var rig = new AppRig(_http, _service.Root, _store, dataFolder: _folder);
        rig.Start();
        if (firstLaunch)
        {
            Assert.True(rig.ReachHomeAsGuest(), string.Join(" | ", rig.Errors));
        }
        else
        {
            Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE));
            rig.Headless.Advance(8.1);
            Assert.True(rig.WaitForScreen(GameController.HOME_SCENE), string.Join(" | ", rig.Errors));
        }

        return rig;
    }

    /// <summary>Opens the mini puzzle as the given kind, past its intro and coach marks.</summary>
    private static SolvingSceneMediator Open(AppRig rig, CrosswordPuzzleType kind)
    {
        var puzzle = new Puzzle(kind) { PuzzleID = IdOf(kind) };
        puzzle.LoadData(FixtureText.Read(FixtureText.Mini));
        if (kind == CrosswordPuzzleType.Bonus)
        {
            rig.Controller.bonusPuzzleMgr!.CurrentPuzzleID = BonusId;
        }

        rig.Controller.currentType = kind;
        rig.Controller.PuzzleManagerFor(kind)!.activePuzzle = puzzle;
        rig.Controller.LoadNewScene(GameController.SOLVING_SCENE);
        Assert.True(rig.WaitForScreen(GameController.SOLVING_SCENE), string.Join(" | ", rig.Errors));
        rig.Headless.Advance(HeadlessAppRig.Settle);
        SolvingSceneMediator screen = rig.Find<SolvingSceneMediator>();
        if (screen.CurIntroWindowDisplay is { ShowPanel: true } intro)
        {
            rig.Click(intro.playButton!);
            rig.Headless.Advance(HeadlessAppRig.Settle);
        }

        if (rig.SkipTutorial())
        {
            rig.Headless.Advance(HeadlessAppRig.Settle);
        }

        return screen;
    }

    private static void Press(AppRig rig, string keys)
    {
        foreach (char c in keys)
        {
            if (c == '<')
            {
                rig.Headless.PressKey(Key.Backspace);
            }
            else
            {
                rig.Headless.TypeText(c.ToString().ToLowerInvariant());
            }
        }
    }

    private static string Grid(SolvingSceneMediator screen) =>
        new([.. screen.gridCells.Where(c => c.cellVal != Cell.SOLID_VALUE).Select(c => c.GetEnteredLetter() is [char l] ? l : '.')]);

    /// <summary>Holds background work until the test runs it, in the order it was queued.</summary>
    private sealed class HeldScheduler : TaskScheduler
    {
        private readonly List<Task> _queued = [];

        public int Count => _queued.Count;

        public void RunAll(bool newestFirst = false)
        {
            while (_queued.Count > 0)
            {
                int at = newestFirst ? _queued.Count - 1 : 0;
                Task next = _queued[at];
                _queued.RemoveAt(at);
                TryExecuteTask(next);
            }
        }

        protected override IEnumerable<Task> GetScheduledTasks() => _queued;

        protected override void QueueTask(Task task) => _queued.Add(task);

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
    }
}
