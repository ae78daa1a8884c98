namespace Quillmere.Engine.Routines;

/// <summary>Something a routine can yield to wait on. Instances hold no per-run state, so they can be cached and shared.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits for seconds of scaled time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after every component's LateUpdate of the current frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal WaitForEndOfFrame()
    {
    }
}

/// <summary>Resumes on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Waits until a task ends or seconds of real time pass, whichever comes first. Neither costs frames: the task's end
/// and the deadline each wake the host. The routine looks at the task afterwards to tell which one happened.
/// </summary>
public sealed class WaitForTask(Task task, double realtimeSeconds) : YieldInstruction
{
    public Task Task { get; } = task ?? throw new ArgumentNullException(nameof(task));

    public double RealtimeSeconds { get; } = realtimeSeconds;
}

/// <summary>The yields a routine can use: <c>yield return null</c> waits one frame; a nested IEnumerator runs to its end; a <see cref="Routine"/> or Task is waited for.</summary>
public static class Wait
{
    public static WaitForEndOfFrame EndOfFrame { get; } = new();

    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    public static WaitForSecondsRealtime Realtime(float seconds) => new(seconds);

    /// <summary>Until <paramref name="task"/> ends, or at most <paramref name="timeout"/> of real time.</summary>
    public static WaitForTask ForTask(Task task, TimeSpan timeout) => new(task, timeout.TotalSeconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
}
