using System.Collections;
using Core.Hosting;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;

namespace Core.Routines;

/// <summary>Runs frame-timed routines grouped by a context name, so a whole context can be stopped at once.</summary>
public sealed class RoutineService : Component
{
    public const string EverySecondContext = "everySecond";

    private readonly Dictionary<string, List<Entry>> _contexts = [];
    private Action? _everySecond;
    private Routine? _everySecondLoop;

    /// <summary>Raised once a second. One loop serves every subscriber, however often they come and go.</summary>
    public event Action EverySecond
    {
        add
        {
            _everySecond += value;
            if (_everySecondLoop is not { IsRunning: true })
            {
                _everySecondLoop = StartNew(EverySecondContext, EverySecondLoop());
            }
        }

        remove => _everySecond -= value;
    }

    /// <summary>The routines of a context that have not ended yet.</summary>
    public int CountOf(string context) => _contexts.TryGetValue(context, out List<Entry>? entries) ? entries.Count : 0;

    /// <summary>Starts the routine at once under the context; it leaves the context when it ends.</summary>
    public Routine StartNew(string context, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(routine);
        if (!_contexts.TryGetValue(context, out List<Entry>? entries))
        {
            entries = [];
            _contexts.Add(context, entries);
        }

        var entry = new Entry(routine);
        entries.Add(entry);
        entry.Wrapper = StartRoutine(RunThenForget(context, entry));
        if (!entry.Wrapper.IsRunning)
        {
            Forget(context, entry);
        }

        return entry.Wrapper;
    }

    /// <summary>Stops every routine of the context, the wrappers that run them included.</summary>
    public void StopAll(string context)
    {
        if (!_contexts.Remove(context, out List<Entry>? entries))
        {
            return;
        }

        foreach (Entry entry in entries.ToArray())
        {
            entry.Wrapper?.Stop();
        }
    }

    private IEnumerator RunThenForget(string context, Entry entry)
    {
        yield return entry.Body;
        Forget(context, entry);
    }

    private void Forget(string context, Entry entry)
    {
        if (_contexts.TryGetValue(context, out List<Entry>? entries) && entries.Remove(entry) && entries.Count == 0)
        {
            _contexts.Remove(context);
        }
    }

    private IEnumerator EverySecondLoop()
    {
        while (true)
        {
            yield return Yielders.Seconds(1);
            Action? handlers = _everySecond;
            if (handlers is null)
            {
                continue;
            }

            // Each handler on its own: one that throws must not silence the others or end the loop.
            foreach (Action handler in handlers.GetInvocationList().Cast<Action>())
            {
                try
                {
                    handler();
                }
                catch (Exception e)
                {
                    HostServices.Logger.Error("An every-second handler threw", e);
                }
            }
        }
    }

    private sealed class Entry(IEnumerator body)
    {
        public IEnumerator Body { get; } = body;

        public Routine? Wrapper { get; set; }
    }
}
