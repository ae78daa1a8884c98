/*
 * Opens a puzzle tapped in the bonus grid and hands it to the solving scene. OnOpenPuzzle records
 * the choice on the manager, then shows the review popup for a completed puzzle or starts a load
 * for one the player may open. The popup's two buttons lead to OnReviewPuzzle and
 * OnClearAndResetPuzzle, which take no arguments and work from the recorded CurrentPuzzleID, so
 * OnOpenPuzzle has to run first. Each load ends in one of the same two callbacks.
 */
using System.Globalization;
using Managers;
using Quillmere.Engine.Platform;
using static Crossword.Puzzle;

namespace Mediators;

/// <summary>The bonus screen opening a puzzle: loading it into the solving screen, review, and a paid clear.</summary>
public sealed partial class BonusSceneMediator
{
    public void OnOpenPuzzle(string puzzleID, string puzzleName)
    {
        ArgumentNullException.ThrowIfNull(puzzleID);
        if (_BonusMgr is not { } manager)
        {
            return;
        }

        manager.CurrentPuzzleID = puzzleID;
        manager.CurrentPuzzleName = (currentOriginCollection?.Title ?? "") + " - " + puzzleName;
        if (manager.IsPuzzleCompleted(puzzleID))
        {
            if (BonusClearReviewWindowPopup is { } review)
            {
                ScreenManager.Instance.SetupSafeAreaAnchors(review.SceneObject);
                review.ShowPanel = true;
            }

            return;
        }

        // Either kind of ownership is enough: the whole collection, as noted when its grid was
        // opened, or this single puzzle.
        if (!isCurrentCollectionUnlocked && !manager.IsPuzzleUnlocked(puzzleID))
        {
            Logger.Error("OnOpenPuzzle() Something went wrong - User didn't buy the collection");
            return;
        }

        manager.LoadPuzzle(puzzleID, OnLoadPuzzleCompletedCallback, OnPuzzleLoadFailed);
    }

    public void OnReviewPuzzle()
    {
        if (_BonusMgr is { } manager)
        {
            manager.LoadPuzzle(manager.CurrentPuzzleID, OnLoadPuzzleCompletedCallback, OnPuzzleLoadFailed);
        }
    }

    public void OnClearAndResetPuzzle()
    {
        if (_BonusMgr is not { } manager)
        {
            return;
        }

        // The reset comes before the load, so that the solving screen does not receive the old
        // answers.
        manager.ResetPuzzle(manager.CurrentPuzzleID);
        manager.LoadPuzzle(manager.CurrentPuzzleID, OnLoadPuzzleCompletedCallback, OnPuzzleLoadFailed);
    }

    public void OnLoadPuzzleCompletedCallback()
    {
        if (Controller is not { } controller)
        {
            return;
        }

        if (GameModel.DEBUG)
        {
            Logger.Debug("OnLoadPuzzleCompletedCallback " + _BonusMgr?.CurrentPuzzleID + " " + _BonusMgr?.CurrentPuzzleName);
        }

        // The loaded puzzle is fetched from the manager, as the callback carries none; without an
        // active puzzle the scene is still changed, with a null request.
        controller.LoadNewScene(
            GameController.SOLVING_SCENE,
            controller.bonusPuzzleMgr?.activePuzzle is { } puzzle ? new SolvingRequest(puzzle, CrosswordPuzzleType.Bonus) : null);
    }

    /// <summary>A puzzle the manager could not read: the player is told, rather than the tap doing nothing.</summary>
    public void OnPuzzleLoadFailed(string puzzleID)
    {
        if (GameModel.DEBUG)
        {
            Logger.Debug("OnFailCallback - " + puzzleID);
        }

        Controller.OpenMessage(string.Format(CultureInfo.InvariantCulture, _loadFailed, puzzleID), GameModel.TITLE_ERROR_LOADING_PUZZLE);
    }
}
