namespace Quillmere.Engine.Raylib;

/// <summary>
/// Decides, each loop iteration, whether to run a frame now or how long to wait. Something moving runs frames at up
/// to <see cref="ActiveInterval"/>; when nothing moves the loop sleeps in short slices (a due timer cuts the sleep
/// short) and still runs a frame every <see cref="IdleFrameInterval"/> so Update-driven code keeps going.
/// </summary>
internal sealed class FramePacer
{
    public const double ActiveInterval = 1.0 / 60.0;
    public const double IdlePollInterval = 1.0 / 30.0;
    public const double IdleFrameInterval = 0.25;

    /// <summary>Expose events can be missed; a redraw this often repairs the picture.</summary>
    public const double SafetyRedrawInterval = 1.0;

    private double _lastFrame = double.NaN;
    private double _lastDraw = double.NaN;

    public readonly record struct Decision(bool RunFrame, bool Active, double DeltaSeconds, double WaitSeconds);

    /// <param name="now">Seconds on a monotonic clock.</param>
    /// <param name="active">Something asked for a frame: input, animation, posted work, a pending screenshot.</param>
    /// <param name="secondsUntilTimer">Real seconds until the earliest timed wait ends, if any.</param>
    public Decision Next(double now, bool active, double? secondsUntilTimer)
    {
        if (secondsUntilTimer <= 0)
        {
            active = true;
        }

        if (double.IsNaN(_lastFrame))
        {
            _lastFrame = now;
            return new Decision(true, active, ActiveInterval, 0);
        }

        double since = now - _lastFrame;
        double interval = active ? ActiveInterval : IdleFrameInterval;
        if (since >= interval)
        {
            _lastFrame = now;
            return new Decision(true, active, since, 0);
        }

        double wait = interval - since;
        if (!active)
        {
            wait = Math.Min(wait, IdlePollInterval);
            if (secondsUntilTimer is { } timer)
            {
                wait = Math.Min(wait, timer);
            }
        }

        return new Decision(false, active, 0, Math.Max(0, wait));
    }

    public bool ShouldDraw(double now, bool redrawRequested) =>
        redrawRequested || double.IsNaN(_lastDraw) || now - _lastDraw >= SafetyRedrawInterval;

    public void Drawn(double now) => _lastDraw = now;
}
