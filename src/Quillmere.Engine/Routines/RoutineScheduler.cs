using System.Collections;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Time;

namespace Quillmere.Engine.Routines;

/// <summary>Steps every routine of the host once per frame, after Update, and the end-of-frame ones after LateUpdate.</summary>
public sealed class RoutineScheduler
{
    /// <summary>A routine that nests deeper than this is surely a runaway recursion.</summary>
    private const int MaxNesting = 64;

    /// <summary>Waits are given in float seconds; without a little slack 0.1f (slightly above 0.1) would end a frame late.</summary>
    private const double TimeSlack = 1e-5;

    private readonly List<Routine> _routines = [];
    private readonly Clock _clock;
    private readonly ILogger _logger;
    private readonly Action<Task> _frameWhenDone;

    /// <param name="frameWhenDone">Makes the host run a frame once the given task ends.</param>
    internal RoutineScheduler(Clock clock, ILogger logger, Action<Task> frameWhenDone)
    {
        _clock = clock;
        _logger = logger;
        _frameWhenDone = frameWhenDone;
    }

    public int Count => _routines.Count;

    /// <summary>True when some routine must run on the very next frame (it waits a frame or polls a condition).</summary>
    public bool NeedsNextFrame => _routines.Exists(r => r.IsRunning && r.Kind is WaitKind.NextFrame or WaitKind.EndOfFrame or WaitKind.Condition);

    /// <summary>Real seconds until the earliest timed wait ends, or null when nothing waits on time.</summary>
    public double? SecondsUntilNextTimer()
    {
        double? best = null;
        foreach (var r in _routines)
        {
            double? due = r.Kind switch
            {
                WaitKind.RealTime or WaitKind.TaskOrRealTime => r.ResumeAt - _clock.UnscaledTime,
                WaitKind.ScaledTime when _clock.TimeScale > 0 => (r.ResumeAt - _clock.Time) / _clock.TimeScale,
                _ => null,
            };
            if (due is { } d && (best is null || d < best))
            {
                best = Math.Max(0, d);
            }
        }

        return best;
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body, this);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _logger.Log(LogLevel.Warning, $"Routine not started: '{owner.SceneObject.Name}' is inactive");
            routine.Finish();
            return routine;
        }

        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines.ToArray())
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines.ToArray())
        {
            if (r.Owner.SceneObject == obj)
            {
                r.Stop();
            }
        }
    }

    internal void Forget(Routine routine) => _routines.Remove(routine);

    /// <summary>Resumes the routines whose wait is over (all but end-of-frame waits).</summary>
    internal void RunFrame() => Run(endOfFrame: false);

    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        if (_routines.Count == 0)
        {
            return;
        }

        foreach (var r in _routines.ToArray())
        {
            if (!r.IsRunning || (r.Kind == WaitKind.EndOfFrame) != endOfFrame || !IsReady(r))
            {
                continue;
            }

            Step(r);
        }
    }

    private bool IsReady(Routine r)
    {
        // A routine resumes at most once per frame (besides its end-of-frame step).
        if (r.Kind != WaitKind.EndOfFrame && r.LastStepFrame >= _clock.FrameCount)
        {
            return false;
        }

        switch (r.Kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.EndOfFrame:
                return true;
            case WaitKind.ScaledTime:
                return _clock.Time + TimeSlack >= r.ResumeAt;
            case WaitKind.RealTime:
                return _clock.UnscaledTime + TimeSlack >= r.ResumeAt;
            case WaitKind.Task:
                return r.Task!.IsCompleted;
            case WaitKind.TaskOrRealTime:
                return r.Task!.IsCompleted || _clock.UnscaledTime + TimeSlack >= r.ResumeAt;
            case WaitKind.Condition:
                try
                {
                    return r.Condition!();
                }
                catch (Exception e)
                {
                    _logger.Log(LogLevel.Error, $"Routine wait condition threw on {r.Owner}; the routine stops", e);
                    r.Stop();
                    return false;
                }

            default:
                return false;
        }
    }

    /// <summary>Runs the routine up to its next yield and records what it waits on.</summary>
    private void Step(Routine r)
    {
        r.LastStepFrame = _clock.FrameCount;
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _logger.Log(LogLevel.Error, $"Routine on {r.Owner} threw; it stops", e);
                r.Stop();
                return;
            }

            if (!r.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                (top as IDisposable)?.Dispose();
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.Finish();
                    _routines.Remove(r);
                    return;
                }

                continue;
            }

            if (SetWait(r, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Records the wait; answers false when the routine should go on at once (a nested routine was pushed).</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        r.Condition = null;
        r.Task = null;
        switch (yielded)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                return true;
            case WaitForSeconds s:
                r.Kind = WaitKind.ScaledTime;
                r.ResumeAt = _clock.Time + s.Seconds;
                return true;
            case WaitForSecondsRealtime s:
                r.Kind = WaitKind.RealTime;
                r.ResumeAt = _clock.UnscaledTime + s.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                return true;
            case WaitUntil u:
                r.Kind = WaitKind.Condition;
                r.Condition = u.Condition;
                return true;
            case Routine other:
                r.Kind = WaitKind.Condition;
                r.Condition = () => !other.IsRunning;
                return true;
            case WaitForTask w:
                r.Kind = WaitKind.TaskOrRealTime;
                r.Task = w.Task;
                r.ResumeAt = _clock.UnscaledTime + w.RealtimeSeconds;
                _frameWhenDone(w.Task);
                return true;
            case Task task:
                r.Kind = WaitKind.Task;
                r.Task = task;
                _frameWhenDone(task);
                return true;
            case IEnumerator nested:
                if (r.Stack.Count >= MaxNesting)
                {
                    _logger.Log(LogLevel.Error, $"Routine on {r.Owner} nests deeper than {MaxNesting}; it stops");
                    r.Stop();
                    return true;
                }

                r.Stack.Push(nested);
                return false;
            default:
                // Unknown yields wait one frame, as a plain value would.
                r.Kind = WaitKind.NextFrame;
                return true;
        }
    }
}
