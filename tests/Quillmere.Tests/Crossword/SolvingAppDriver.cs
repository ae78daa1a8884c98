using Crossword;
using Crossword.Solving;
using Managers;
using Mediators;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Crossword;

/// <summary>
/// The whole app against the local publisher, past the login as a guest, with a puzzle opened on the solving screen;
/// it clicks what a player clicks and types on the hardware keyboard.
/// </summary>
internal sealed class SolvingAppDriver : IDisposable
{
    public const string PuzzleId = "03/10/2024";

    private readonly SystemHttpClient _http = new();

    /// <param name="store">The device's preferences before the launch; fresh when null.</param>
    /// <param name="testGui">When set, the shell gets the developer panels as a developer build does: the test panel draws into it.</param>
    /// <param name="cheats">Where the cheat window draws, with <paramref name="testGui"/>.</param>
    public SolvingAppDriver(LocalPublisher service, Quillmere.Engine.Platform.MemoryKeyValueStore? store = null, Quillmere.Engine.UI.Immediate.IGuiBackend? testGui = null, Quillmere.Engine.UI.Immediate.IGuiBackend? cheats = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        service.Reset();
        Service = service;
        Rig = new AppRig(_http, service.Root, store);
        Rig.Start();
        if (testGui is not null)
        {
            Quillmere.DevTools.DeveloperPanels.Attach(Rig.Controller, testGui, cheats);
        }

        Assert.True(Rig.ReachHomeAsGuest(), string.Join(" | ", Rig.Errors));
    }

    public AppRig Rig { get; }

    public LocalPublisher Service { get; }

    public SolvingSceneMediator Screen => Rig.Find<SolvingSceneMediator>();

    public SolvingState State => Screen.State!;

    public CoinManager Coins => Rig.Controller.coinMgr!;

    /// <summary>Hints are paid: a first free puzzle of this player is on record for another date.</summary>
    public void UsedFirstFreePuzzle()
    {
        LocalStorageManager.SetString(LocalStorageManager.PK_FIRST_PUZZLE_DATE, "01/01/2020");
        LocalStorageManager.SetString(LocalStorageManager.PK_FIRST_PUZZLE_USER, IdentityManager.shortUserId);
    }

    /// <summary>Adds coins on the service and waits for the balance to arrive.</summary>
    public void Grant(int coins)
    {
        int before = Coins.CurrentCoins;
        bool done = false;
        Coins.AcquireCoins(coins, () => done = true, () => Assert.Fail("the grant failed"));
        Assert.True(Rig.RunUntil(() => done));
        Assert.NotEqual(before, Coins.CurrentCoins);
    }

    /// <summary>
    /// Opens the mini puzzle with saved letters ('.' blank, one per letter square) and, when the intro window shows,
    /// closes it with Play.
    /// </summary>
    public SolvingSceneMediator Open(string saved = "", bool skipCoachMarks = true)
    {
        var puzzle = new Puzzle(CrosswordPuzzleType.Daily) { PuzzleID = PuzzleId };
        puzzle.LoadData(FixtureText.Read(FixtureText.Mini));
        DailyPuzzleManager<PuzzleStatusData> daily = Rig.Controller.dailyPuzzleMgr!;
        Rig.Controller.currentType = CrosswordPuzzleType.Daily;
        daily.activePuzzle = puzzle;
        if (saved.Length > 0)
        {
            daily.activePuzzleProgress!.cellValues = [.. saved.Select(c => c == '.' ? "" : c.ToString())];
        }

        Rig.Controller.LoadNewScene(GameController.SOLVING_SCENE);
        Assert.True(Rig.WaitForScreen(GameController.SOLVING_SCENE), string.Join(" | ", Rig.Errors));
        Rig.Headless.Advance(HeadlessAppRig.Settle);
        if (Screen.CurIntroWindowDisplay is { ShowPanel: true } intro)
        {
            Rig.Click(intro.playButton!);
            Rig.Headless.Advance(HeadlessAppRig.Settle);
        }

        // A player with no solve meets the coach marks on the first visit, and skips them.
        if (skipCoachMarks && Rig.SkipTutorial())
        {
            Rig.Headless.Advance(HeadlessAppRig.Settle);
        }

        return Screen;
    }

    /// <summary>The letters of the letter squares in grid order, '.' for blanks, as the squares show them.</summary>
    public string Grid => new([.. Screen.gridCells.Where(c => c.cellVal != Cell.SOLID_VALUE).Select(c => c.GetEnteredLetter() is [char l] ? l : '.')]);

    public void ClickSquare(int index) =>
        Rig.Headless.Click(Screen.puzzleCamera!.WorldToScreenPoint(Screen.gridCells[index].SceneObject.Position));

    /// <summary>Clicks a button and lets any window it opens or closes finish its animation.</summary>
    public void Press(Quillmere.Engine.UI.Controls.Button button)
    {
        Rig.Click(button);
        Rig.Headless.Advance(HeadlessAppRig.Settle);
    }

    /// <summary>
    /// Runs until the service's replies have brought <paramref name="outcome"/> and the busy overlay is gone, then lets a
    /// window they opened finish opening.
    /// </summary>
    public void AwaitReplies(Func<bool> outcome)
    {
        Assert.True(Rig.RunUntil(() => outcome() && !Rig.Controller.sysMessageWinMgr!.BusyOverlayIsOpen, hostSeconds: 30));
        Rig.Headless.Advance(HeadlessAppRig.Settle);
    }

    public void Type(string letters)
    {
        foreach (char c in letters)
        {
            Rig.Headless.TypeText(c.ToString().ToLowerInvariant());
        }
    }

    public void Dispose()
    {
        Rig.Dispose();
        _http.Dispose();
    }
}
