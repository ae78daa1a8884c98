using Crossword.Results;
using Crossword.Solving;
using Managers;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Tweens;

namespace Mediators;

// The solved grid on screen without its results panel (after "View grid", a tap beside the panel, or a solved puzzle
// opened for review): it says it is solved, the hints and the keyboard show they no longer act, and the way on is one
// press away, by a click or by Enter (the results again, or back) and Backspace (back).
public sealed partial class SolvingSceneMediator
{
    /// <summary>Above the keyboard's keys, which it covers.</summary>
    public const int SOLVED_BAR_DEPTH = 10;

    private RectF? _solvedBarArea;
    private bool _solvedGridLogged;

    public SolvedBar? SolvedBar { get; private set; }

    /// <summary>The solved grid is on screen with no results panel over it.</summary>
    public bool SolvedGridShown => SolvedBar is { SceneObject.ActiveSelf: true } && !ResultsPanelOpen;

    /// <summary>
    /// Shows the solved grid's bar once the grid is solved, under the results panel too, so that the keyboard never
    /// comes back on a solved grid; again after a new layout.
    /// </summary>
    private void UpdateSolvedView(SolvingState state)
    {
        if (!state.IsPuzzleCompleted)
        {
            SolvedBar?.Hide();
            _solvedBarArea = null;
            return;
        }

        // The keyboard's place, or the clue bar's in the layout with no on-screen keyboard.
        RectF area = CurLayoutRects.Keyboard.Height > 1 ? CurLayoutRects.Keyboard : CurLayoutRects.ClueBar;
        if (_solvedBarArea != area)
        {
            if (SolvedBar is null && uiRoot is { } root)
            {
                SolvedBar = SolvedBar.Build(root.SceneObject, SOLVED_BAR_DEPTH);
                ListenClick(SolvedBar.ResultsButton, ShowResultsAgain);
                ListenClick(SolvedBar.BackButton, LeaveSolvedGrid);
            }

            _solvedBarArea = area;
            SolvedBar?.Show(area, state.ElapsedTimeText, resultsAgain: successResultsInfo is not null);
            menuBar?.ShowHintsEnabled(false);
        }

        // The log says when the player meets the solved grid itself, each time a panel leaves it.
        bool met = SolvedGridShown;
        if (met && !_solvedGridLogged)
        {
            Logger.Info("Solved grid shown");
        }

        _solvedGridLogged = met;
    }

    /// <summary>Enter and Backspace on the solved grid, and Enter on a results panel that has grown in; true when a key was taken.</summary>
    private bool TakeEndGameKeys()
    {
        bool enter = Input.WasKeyPressed(Key.Enter) || Input.WasKeyPressed(Key.KeypadEnter);
        if (Controller.sysMessageWinMgr is { } windows && (windows.BusyOverlayIsOpen || windows.AnyPopupsOpen()))
        {
            return false;
        }

        if (ResultsPanelOpen)
        {
            if (enter && _endGameTweenList.Count == 0)
            {
                if (successResultsInfo is { SceneObject.ActiveSelf: true } success)
                {
                    success.OnClickNextButton();
                }
                else
                {
                    failResultsInfo?.OnClickContinueButton();
                }

                return true;
            }

            return false;
        }

        if (!SolvedGridShown || SolvedBar is not { } bar)
        {
            return false;
        }

        if (enter)
        {
            bar.MainButton?.Click();
            return true;
        }

        if (Input.WasKeyPressed(Key.Backspace))
        {
            bar.BackButton?.Click();
            return true;
        }

        return false;
    }

    /// <summary>The success panel again, as it stood when it had grown in.</summary>
    private void ShowResultsAgain()
    {
        if (successResultsInfo is not { } panel)
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        _endGameTweenList.Clear();
        panel.Show(true);
        foreach (TweenScale part in panel.SceneObject.GetComponentsInChildren<TweenScale>(includeInactive: true))
        {
            part.Enabled = false;
            part.SceneObject.LocalScale = part.To;
        }

        panel.Arrange();
        Logger.Info("Results shown");
    }

    private void LeaveSolvedGrid()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        LoadLastScene();
    }
}
