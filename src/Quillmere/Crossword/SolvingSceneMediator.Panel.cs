using System.Numerics;
using Crossword.Solving;
using Managers;
using Quillmere.Engine.Input;

namespace Mediators;

// The sliding clue list of the portrait layouts: its button, its pin, the swipe that closes it and the push it
// gives the grid while it slides.
public sealed partial class SolvingSceneMediator
{
    public const string PINS_CLUELIST = "SOLVING_PINS_CLUELIST";

    /// <summary>Icon font face of the clue button while the list is in.</summary>
    public const string IconClueListOpen = "\uE5CD";

    private bool _checkGridPush;
    private bool _pushOpening;
    private int _pushEndCell;
    private int _pushKeepCell;
    private double _swipeStartTime = -1;
    private Vector2 _swipeStartLoc;

    private void BindSlidingPanel(SolvingState state, ClueListControl clueList)
    {
        ClueListPanel panel = clueList.Panel;
        panel.SlideStarted += open => ArmGridPush(state, open);
        panel.Opened += UpdateGridClueListAnim;
        panel.Closed += () =>
        {
            UpdateGridClueListAnim();
            _checkGridPush = false;
            ShowClueButtonFace();
            FollowSelectedWord();
        };
        ClueOpenCloseButton?.OnClick.Add(_ => OnPressWordInfo(state, clueList, null));
        state.ClueListPinRequested += () => OnPressWordInfo(state, clueList, SolvingState.FORCE_CLUELIST_PIN);
        clueList.PinToggled += _ => OnPressClueListPin(state, clueList);
    }

    /// <summary>The clue button, or a hardware Enter in portrait: opens or closes the list (Enter also pins or unpins it).</summary>
    private void OnPressWordInfo(SolvingState state, ClueListControl clueList, string? forcePin)
    {
        state.ClueListButtonPressed();
        if (clueList.IsDocked)
        {
            return;
        }

        ClueListPanel panel = clueList.Panel;
        if (!panel.PinClueList || forcePin == SolvingState.FORCE_CLUELIST_PIN)
        {
            AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        }

        panel.ClueInfoPressed(forcePin);
        clueList.ShowPin(panel.PinClueList);
        ShowClueButtonFace();
    }

    /// <summary>The pin: a pinned list hides the clue button and stays in; unpinned it goes out as on any close trigger.</summary>
    private void OnPressClueListPin(SolvingState state, ClueListControl clueList)
    {
        // A list on its way out cannot be pinned: it would stay out with the clue button hidden.
        if (!clueList.Panel.ClueListOn)
        {
            clueList.ShowPin(clueList.Panel.PinClueList);
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        state.ClueListButtonPressed();
        bool pinned = clueList.Panel.TogglePin();
        clueList.ShowPin(pinned);
        AnalyticsService.TrackEvent(PINS_CLUELIST, new Dictionary<string, object?> { ["BoolFlag"] = pinned });
        ClueOpenCloseButton?.SceneObject.SetActive(!pinned);
        ShowClueButtonFace();
    }

    private void ShowClueButtonFace()
    {
        if (ClueOpenCloseButton?.Label is { } face && clueListControl is { } list)
        {
            face.Text = list.Panel.ClueListOn ? IconClueListOpen : IconClueList;
        }
    }

    /// <summary>
    /// A slide starts: the grid is to be pushed, going in until the word's last square stands at the list's edge
    /// (keeping the square left of the cursor in view), going out until the grid's right edge meets the view's.
    /// </summary>
    private void ArmGridPush(SolvingState state, bool open)
    {
        _glide.Stop();
        if (state.CurSelectedWord is not { } word || state.CurSelectedCell is not { } cell)
        {
            _checkGridPush = false;
            return;
        }

        int cols = state.CurPuzzle.cols;
        _pushEndCell = word.startCellIndex + ((word.Length - 1) * word.Step(cols));
        _pushKeepCell = cell.Index % cols > 0 && !state.gridCells[cell.Index - 1].IsSolid ? cell.Index - 1 : cell.Index;
        _pushOpening = open;
        _checkGridPush = true;
    }

    /// <summary>One frame of the push, with the list's left edge where it is now.</summary>
    private void UpdateGridClueListAnim()
    {
        if (!_checkGridPush || puzzleCamera is not { } camera || clueListControl is not { } list)
        {
            return;
        }

        float screenX = list.Camera.WorldToScreenPoint(new Vector2(list.LeftEdge, 0)).X;
        float panelLeft = camera.ScreenToWorldPoint(new Vector2(screenX, 0)).X;
        GridView now = CurrentView;
        (GridView view, bool done) = _pushOpening
            ? GridCameraFollow.PushForOpeningPanel(now, panelLeft, _geometry.CellBox(_pushEndCell), _geometry.CellBox(_pushKeepCell))
            : GridCameraFollow.PushForClosingPanel(now, panelLeft, _geometry.Bounds.Right, _fit.WidthBuffer ? GridCameraMath.PanBounds(_geometry.Bounds, now, true, false).Right : null);
        if (view != now)
        {
            ShowView(view);
        }

        if (done)
        {
            _checkGridPush = false;
        }
    }

    /// <summary>
    /// A single touch that comes down on the open list and goes up on it, quickly and to the right, sends it out
    /// (unless it is pinned).
    /// </summary>
    private void CheckClueListSwipe()
    {
        if (clueListControl is not { IsDocked: false, Panel.ClueListOn: true } list)
        {
            _swipeStartTime = -1;
            return;
        }

        int ups = Input.PointerEvents.Count(e => e.Kind == PointerEventKind.Up);
        if (Input.PointersDown.Count + ups != 1)
        {
            return;
        }

        foreach (PointerEvent e in Input.PointerEvents)
        {
            Vector2 p = list.Camera.ScreenToWorldPoint(e.Position);
            bool onList = list.OpenRect.Contains(p);
            if (e.Kind == PointerEventKind.Down && onList)
            {
                _swipeStartTime = Clock.Time;
                _swipeStartLoc = p;
            }
            else if (e.Kind == PointerEventKind.Up && _swipeStartTime >= 0)
            {
                if (list.Panel.CheckClueListSwipe((float)(Clock.Time - _swipeStartTime), _swipeStartLoc, p, onList))
                {
                    AudioService.PlayAudio(AudioService.SFX_CLUE);
                }

                _swipeStartTime = -1;
            }
        }
    }
}
