namespace Quillmere.Engine.Raylib;

/// <summary>What the window loop does next.</summary>
internal enum PaceAction
{
    /// <summary>Run a frame now.</summary>
    RunFrame,

    /// <summary>Something moves: sleep until the next frame slot.</summary>
    Sleep,

    /// <summary>Nothing moves: block in the event wait until input, posted work or the deadline wakes it.</summary>
    Block,

    /// <summary>Nothing moves but the wait cannot be woken: wait for posted work, briefly, then look again.</summary>
    WaitForWork,
}

/// <summary>
/// Decides, each loop iteration, whether to run a frame now or how to wait. Something moving runs frames at up to
/// <see cref="ActiveInterval"/>. When nothing moves the loop blocks until input, posted work or the next timer ends
/// the wait, and runs no frame of its own. Where the wait cannot be woken from other threads it falls back to short
/// waits with a frame every <see cref="IdleFrameInterval"/>.
/// </summary>
internal sealed class FramePacer
{
    public const double ActiveInterval = 1.0 / 60.0;
    public const double IdlePollInterval = 1.0 / 30.0;
    public const double IdleFrameInterval = 0.25;

    private double _lastFrame = double.NaN;
    private bool _drawn;
    private double _idleSince = double.NaN;
    private double _idle;
    private bool _blocked;

    /// <param name="WaitSeconds">How long to sleep or wait; for <see cref="PaceAction.Block"/>, the deadline (null: none).</param>
    /// <param name="IdleSeconds">Of <paramref name="DeltaSeconds"/>, the part spent waiting because nothing moved.</param>
    /// <param name="MustDraw">The wait ended for no reason the loop can see (an expose, say): redraw.</param>
    public readonly record struct Decision(PaceAction Action, double DeltaSeconds, double? WaitSeconds, double IdleSeconds = 0, bool MustDraw = false)
    {
        public bool RunFrame => Action == PaceAction.RunFrame;
    }

    /// <param name="now">Seconds on a monotonic clock.</param>
    /// <param name="active">Something asked for a frame: input, animation, posted work, a pending screenshot.</param>
    /// <param name="secondsUntilTimer">Real seconds from the last frame's start until the earliest timed wait ends, if any.</param>
    /// <param name="canBlock">Whether a blocked wait can be woken by posted work and by its deadline.</param>
    public Decision Next(double now, bool active, double? secondsUntilTimer, bool canBlock)
    {
        if (!double.IsNaN(_idleSince))
        {
            _idle += Math.Max(0, now - _idleSince);
            _idleSince = double.NaN;
        }

        bool wokeFromBlock = _blocked;
        _blocked = false;
        if (double.IsNaN(_lastFrame))
        {
            return Frame(now, ActiveInterval, mustDraw: false);
        }

        double? due = secondsUntilTimer is { } s ? _lastFrame + s : null;
        if (due <= now)
        {
            active = true;
        }

        double since = now - _lastFrame;
        if (active)
        {
            return since >= ActiveInterval ? Frame(now, since, mustDraw: false) : new Decision(PaceAction.Sleep, 0, ActiveInterval - since);
        }

        if (wokeFromBlock)
        {
            // Nothing that the loop can see ended the wait: the window system had something to say, maybe that
            // part of the window must be painted again.
            return Frame(now, since, mustDraw: true);
        }

        double? untilDue = due - now;
        if (canBlock)
        {
            if (untilDue < ActiveInterval)
            {
                // Too close to be worth arming the wake-up; a short sleep ends on time.
                return new Decision(PaceAction.Sleep, 0, untilDue);
            }

            _blocked = true;
            _idleSince = now;
            return new Decision(PaceAction.Block, 0, untilDue);
        }

        if (since >= IdleFrameInterval)
        {
            return Frame(now, since, mustDraw: false);
        }

        double wait = Math.Min(IdleFrameInterval - since, IdlePollInterval);
        if (untilDue is { } timer)
        {
            wait = Math.Min(wait, timer);
        }

        _idleSince = now;
        return new Decision(PaceAction.WaitForWork, 0, Math.Max(0, wait));
    }

    /// <summary>
    /// Draws only what asked for it (and the very first frame). A frame run for a timer or posted work that changed
    /// nothing leaves the picture as it is: a full software redraw wakes every rasteriser thread. A wait that the
    /// window system ended comes back as <see cref="Decision.MustDraw"/>, which repairs an exposed picture.
    /// </summary>
    public bool ShouldDraw(bool redrawRequested) => redrawRequested || !_drawn;

    public void Drawn() => _drawn = true;

    private Decision Frame(double now, double delta, bool mustDraw)
    {
        _lastFrame = now;
        double idle = Math.Min(_idle, delta);
        _idle = 0;
        return new Decision(PaceAction.RunFrame, delta, 0, idle, mustDraw);
    }
}
