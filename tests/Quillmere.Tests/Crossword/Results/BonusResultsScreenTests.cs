using Crossword;
using Managers;
using Mediators;
using Quillmere.Tests.Fixtures;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Crossword.Results;

/// <summary>A bonus puzzle solved on the solving screen of the whole app, and the bonus screen its results lead to.</summary>
public sealed class BonusResultsScreenTests : IClassFixture<LocalPublisher>, IDisposable
{
    private const string Collection = "classic-grids";
    private const string Last = "classic-3";

    private readonly SolvingAppDriver _app;

    public BonusResultsScreenTests(LocalPublisher service) => _app = new SolvingAppDriver(service);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Solving the last open puzzle of a collection clears the bonus trail, so the bonus screen opens at its top
    /// level rather than on the finished collection; with a puzzle of it still open the screen reopens its grid.
    /// </summary>
    [Theory]
    [InlineData(true, BonusSceneMediator.BonusView.TopLevel, "")]
    [InlineData(false, BonusSceneMediator.BonusView.PuzzleGrid, Collection + ":0")]
    public void The_bonus_button_after_a_solve_reopens_the_bonus_screen_where_the_collection_leaves_it(bool othersSolved, BonusSceneMediator.BonusView view, string trail)
    {
        BonusPuzzleManager bonus = _app.Rig.Controller.bonusPuzzleMgr!;
        bonus.UnlockCollection(Collection);
        bonus.bonusPuzzleStatus.SetPuzzleCompleted("classic-1", true);
        bonus.bonusPuzzleStatus.SetPuzzleCompleted("classic-2", othersSolved);
        bonus.SaveBreadcrumb([Collection + ":0"]);
        bonus.CurrentPuzzleCollectionId = Collection;
        bonus.CurrentPuzzleID = Last;
        var puzzle = new Puzzle(CrosswordPuzzleType.Bonus) { PuzzleID = Last };
        puzzle.LoadData(FixtureText.Read(FixtureText.Mini));
        bonus.activePuzzle = puzzle;
        bonus.activePuzzleProgress!.cellValues = [.. "PANGCORALALIKERISENTOE.".Select(c => c == '.' ? "" : c.ToString())];
        _app.Rig.Controller.currentType = CrosswordPuzzleType.Bonus;
        _app.Rig.Controller.LoadNewScene(GameController.SOLVING_SCENE);
        Assert.True(_app.Rig.WaitForScreen(GameController.SOLVING_SCENE), string.Join(" | ", _app.Rig.Errors));
        _app.Rig.Headless.Advance(HeadlessAppRig.Settle);
        if (_app.Rig.SkipTutorial())
        {
            _app.Rig.Headless.Advance(HeadlessAppRig.Settle);
        }

        _app.Type("D");
        _app.Rig.Headless.Advance(3);
        Assert.Equal(othersSolved, bonus.IsCollectionCompleted(Collection));

        _app.Rig.Click(_app.Screen.successResultsInfo!.BonusButton!);

        Assert.True(_app.Rig.WaitForScreen(GameController.BONUS_SCENE), string.Join(" | ", _app.Rig.Errors));
        _app.Rig.Headless.Advance(HeadlessAppRig.Settle);
        Assert.Equal(trail, string.Join(",", bonus.LoadBreadcrumb()));
        Assert.Equal(view, _app.Rig.Find<BonusSceneMediator>().CurrentView);
    }
}
