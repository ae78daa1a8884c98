using Quillmere.Engine.Hosting;

namespace Core.Platform.SDK;

/// <summary>
/// The one check clock of a run's connectivity monitors on the worker: a single timer every
/// <see cref="ConnectivityService.CheckSeconds"/> for all of them, and one worker step that takes each monitor's answer
/// in turn, with one connect per address per tick. The timer stops when the last monitor drops out.
/// </summary>
internal sealed class ConnectivityTick
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(ConnectivityService.CheckSeconds);

    /// <summary>
    /// A monitor that joins between ticks is first checked at the first tick that gives its connect a full period;
    /// monitors made together (the platform makes its own at once) are a few moments apart and share the first tick.
    /// </summary>
    private static readonly TimeSpan JoinSlack = TimeSpan.FromMilliseconds(250);

    private static readonly RunLocal<ConnectivityTick?> PerRun = new(RunLifetime.Run);

    private readonly TimeProvider clock;
    private readonly Lock gate = new();
    private readonly List<(ConnectivityService Monitor, DateTimeOffset FirstCheck)> members = [];
    private ITimer? timer;

    private ConnectivityTick(TimeProvider clock)
    {
        this.clock = clock;
    }

    /// <summary>The current run's tick on <paramref name="clock"/>.</summary>
    public static ConnectivityTick Of(TimeProvider clock) =>
        PerRun.Value is { } tick && tick.clock == clock ? tick : PerRun.Value = new ConnectivityTick(clock);

    /// <summary>Adds a monitor, whose own first answer was taken just now; it is checked on every tick until it drops out.</summary>
    public void Join(ConnectivityService monitor)
    {
        lock (gate)
        {
            members.Add((monitor, clock.GetUtcNow() + Period - JoinSlack));
            timer ??= clock.CreateTimer(static state => ((ConnectivityTick)state!).Step(), this, Period, Timeout.InfiniteTimeSpan);
        }
    }

    private void Step()
    {
        (ConnectivityService Monitor, DateTimeOffset FirstCheck)[] due;
        var now = clock.GetUtcNow();
        lock (gate)
        {
            due = [.. members.Where(m => m.FirstCheck <= now)];
        }

        // One connect per address this tick: monitors of the same host take the same answer at the next one.
        var connects = new Dictionary<string, Task<bool>?>(StringComparer.Ordinal);
        var leaving = new List<ConnectivityService>();
        foreach (var (monitor, _) in due)
        {
            if (!monitor.CheckOnTick(address => connects.TryGetValue(address, out var started) ? started : connects[address] = monitor.StartPing(address)))
            {
                leaving.Add(monitor);
            }
        }

        lock (gate)
        {
            members.RemoveAll(m => leaving.Contains(m.Monitor));
            if (members.Count == 0)
            {
                timer?.Dispose();
                timer = null;
            }
            else
            {
                timer?.Change(Period, Timeout.InfiniteTimeSpan);
            }
        }
    }
}
