using System.Collections;

namespace Quillmere.Engine.Routines;

/// <summary>A running routine: a handle to stop it or to wait for it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Component owner, IEnumerator body, RoutineScheduler scheduler)
    {
        Owner = owner;
        Stack.Push(body);
        Scheduler = scheduler;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal RoutineScheduler Scheduler { get; }

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Task? Task { get; set; }

    internal long LastStepFrame { get; set; } = -1;

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        Condition = null;
        Task = null;
        foreach (var e in Stack)
        {
            (e as IDisposable)?.Dispose();
        }

        Stack.Clear();
        Scheduler.Forget(this);
    }

    internal void Finish()
    {
        IsRunning = false;
        Condition = null;
        Task = null;
        Stack.Clear();
    }
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    Condition,

    /// <summary>Waits on a task; the task's end wakes the host, so the wait costs no frames.</summary>
    Task,

    /// <summary>Waits on a task with a real-time deadline; the task's end or the deadline wakes the host.</summary>
    TaskOrRealTime,
}
