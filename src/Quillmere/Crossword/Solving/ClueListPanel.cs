using System.Numerics;

namespace Crossword.Solving;

/// <summary>
/// The sliding clue panel of the portrait layouts without its view: closed, opening, open and closing, with a pin
/// that keeps it open. The view starts and turns its slide when <see cref="SlideStarted"/> is raised and reports
/// the end with <see cref="SlideFinished"/>.
/// </summary>
public sealed class ClueListPanel
{
    public const string OPENS_CLUELIST = "SOLVING_OPENS_CLUELIST";

    /// <summary>The longest a swipe that closes the panel may take.</summary>
    public const float SWIPE_MAX_SECONDS = 0.4f;

    /// <summary>The widest angle from straight right at which a swipe closes the panel.</summary>
    public const float SWIPE_MAX_DEGREES = 30f;

    public enum PanelState
    {
        Closed,
        Opening,
        Open,
        Closing,
    }

    /// <summary>A slide starts: true to slide in, false to slide out (also turning back a slide under way).</summary>
    public event Action<bool>? SlideStarted;

    /// <summary>The panel is fully in.</summary>
    public event Action? Opened;

    /// <summary>The panel is out again: the camera re-centres on the selected word.</summary>
    public event Action? Closed;

    public event Action<string>? Tracked;

    public PanelState State { get; private set; }

    /// <summary>The panel is in or coming in.</summary>
    public bool ClueListOn => State is PanelState.Opening or PanelState.Open;

    public bool ClueListAnimating => State is PanelState.Opening or PanelState.Closing;

    public bool PinClueList { get; set; }

    /// <summary>The clue button, or with <see cref="SolvingState.FORCE_CLUELIST_PIN"/> a hardware Enter: open (and pin), or close (and unpin).</summary>
    public void ClueInfoPressed(string? forcePin)
    {
        bool force = forcePin == SolvingState.FORCE_CLUELIST_PIN;
        switch (State)
        {
            case PanelState.Closed:
                Start(open: true);
                if (force)
                {
                    PinClueList = true;
                }

                Tracked?.Invoke(OPENS_CLUELIST);
                break;
            case PanelState.Open when !PinClueList || force:
                Start(open: false);
                if (force)
                {
                    PinClueList = false;
                }

                break;
        }
    }

    /// <summary>A grid tap, a processed key or unpinning: an unpinned panel that is in or coming in goes out.</summary>
    public void CheckForClueListCloseTrigger()
    {
        if (ClueListOn && !PinClueList)
        {
            Start(open: false);
        }
    }

    public void SlideFinished()
    {
        if (State == PanelState.Opening)
        {
            State = PanelState.Open;
            Opened?.Invoke();
        }
        else if (State == PanelState.Closing)
        {
            State = PanelState.Closed;
            Closed?.Invoke();
        }
    }

    /// <summary>Ends a slide under way at once, where it was going, as when the list stops sliding because it is docked.</summary>
    public void Settle()
    {
        if (ClueListAnimating)
        {
            SlideFinished();
        }
    }

    /// <summary>The pin button: flips the pin; unpinned, the panel closes as on any other close trigger.</summary>
    public bool TogglePin()
    {
        PinClueList = !PinClueList;
        if (!PinClueList)
        {
            CheckForClueListCloseTrigger();
        }

        return PinClueList;
    }

    /// <summary>
    /// A touch that began and ended on the open panel closes it when it was quick and went right: under
    /// <see cref="SWIPE_MAX_SECONDS"/> and within <see cref="SWIPE_MAX_DEGREES"/> of straight right.
    /// </summary>
    public bool CheckClueListSwipe(float seconds, Vector2 start, Vector2 end, bool endedOnPanel)
    {
        if (State != PanelState.Open || PinClueList || !endedOnPanel || seconds >= SWIPE_MAX_SECONDS)
        {
            return false;
        }

        Vector2 d = end - start;
        if (d == Vector2.Zero)
        {
            return false;
        }

        // Screen y grows downwards; the angle from the rightward direction is the same either way up.
        double degrees = Math.Acos(Math.Clamp(d.X / d.Length(), -1, 1)) * 180 / Math.PI;
        if (degrees >= SWIPE_MAX_DEGREES)
        {
            return false;
        }

        Start(open: false);
        return true;
    }

    /// <summary>The viewport x of the grid camera up to which the grid counts as the puzzle area.</summary>
    public float GetPuzzleAreaViewportWidth(float panelLeftViewportX) => ClueListOn ? panelLeftViewportX : 1;

    private void Start(bool open)
    {
        State = open ? PanelState.Opening : PanelState.Closing;
        SlideStarted?.Invoke(open);
    }
}
