using Core.Platform.SDK;
using Core.Routines;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>
/// The connectivity monitors of one run share one timer on the worker clock: each tick takes every monitor's answer,
/// with one connect per address, and the tick stops when the last monitor's routine service is gone.
/// </summary>
public sealed class ConnectivityTickTests
{
    private const string First = "http://127.0.0.1:9";
    private const string Second = "http://127.0.0.2:9";

    private static readonly TimeSpan Period = TimeSpan.FromSeconds(ConnectivityService.CheckSeconds);

    public static TheoryData<string[], int> Monitors => new()
    {
        // the monitors' addresses, the connects a tick makes
        { [First], 1 },
        { [First, First], 1 },
        { [First, Second], 2 },
        { [First, First, First], 1 },
        { [First, Second, First], 2 },
    };

    [Theory]
    [MemberData(nameof(Monitors))]
    public void One_timer_checks_every_monitor_with_one_connect_per_address(string[] addresses, int connectsPerTick)
    {
        using var fixture = new Fixture();
        var monitors = addresses.Select(fixture.Add).ToList();
        var changes = new List<int>();
        for (var i = 0; i < monitors.Count; i++)
        {
            var index = i;
            monitors[i].Monitor.OnConnectivityChanged += _ => changes.Add(index);
        }

        Assert.Equal(1, fixture.Clock.Pending);
        Assert.Equal(monitors.Count, fixture.Asked);

        // The connects of the first tick answer at the second; those of the second, made offline, at the third.
        var asked = fixture.Asked;
        fixture.Tick();
        fixture.Rig.Reachability.Reachable = false;
        Assert.Equal(0, fixture.Tick());
        Assert.Equal(monitors.Count, fixture.Tick());
        Assert.Equal(Enumerable.Range(0, monitors.Count), changes);
        Assert.All(monitors, m => Assert.False(m.Monitor.HasConnectivity));
        Assert.Equal(3 * connectsPerTick, fixture.Asked - asked);
        Assert.Equal(1, fixture.Clock.Pending);
    }

    [Fact]
    public void A_monitor_whose_routines_are_destroyed_drops_out_and_the_last_stops_the_tick()
    {
        using var fixture = new Fixture();
        var first = fixture.Add(First);
        var second = fixture.Add(Second);
        fixture.Tick();

        fixture.Destroy(first.Routines);
        var asked = fixture.Asked;
        fixture.Tick();
        Assert.Equal([new Uri(Second)], fixture.Rig.Reachability.Asked.Skip(asked));
        Assert.Equal(1, fixture.Clock.Pending);

        fixture.Destroy(second.Routines);
        fixture.Tick();
        Assert.Equal(0, fixture.Clock.Pending);
        asked = fixture.Asked;
        fixture.Tick();
        Assert.Equal(asked, fixture.Asked);

        // A monitor made later starts the tick again.
        fixture.Add(First);
        Assert.Equal(1, fixture.Clock.Pending);
        fixture.Tick();
        Assert.Equal(asked + 2, fixture.Asked);
    }

    [Fact]
    public void A_monitor_joining_between_ticks_gives_its_connect_a_full_period()
    {
        using var fixture = new Fixture();
        fixture.Add(First);
        fixture.Clock.Step(TimeSpan.FromSeconds(1));
        var late = fixture.Add(Second);
        fixture.Rig.Reachability.Reachable = false;

        // At 3 s the late monitor's connect has had 2 s: it is left for the tick at 6 s.
        var asked = fixture.Asked;
        fixture.Clock.Step(TimeSpan.FromSeconds(2));
        Assert.Equal([new Uri(First)], fixture.Rig.Reachability.Asked.Skip(asked));
        Assert.Equal(0, fixture.Main.RunPosted());
        Assert.True(late.Monitor.HasConnectivity);

        asked = fixture.Asked;
        fixture.Tick();
        Assert.Equal([new Uri(First), new Uri(Second)], fixture.Rig.Reachability.Asked.Skip(asked));
    }

    /// <summary>A run on a stepped worker clock whose monitors post to a queued main thread.</summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Rig = new SdkRig(new FakeHttpClient(), workerClock: Clock);
            Rig.Headless.Step();
        }

        public SteppedTimers Clock { get; } = new();

        public SdkRig Rig { get; }

        public QueuedMainThread Main { get; } = new();

        public int Asked => Rig.Reachability.Asked.Count;

        public (ConnectivityService Monitor, RoutineService Routines) Add(string address)
        {
            var routines = Rig.NewRoutines();
            var before = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(Main);
            try
            {
                return (new ConnectivityService(routines, () => address), routines);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(before);
            }
        }

        /// <summary>Moves the clock one period on and runs what the monitors posted; answers how many posts.</summary>
        public int Tick()
        {
            Clock.Step(Period);
            return Main.RunPosted();
        }

        public void Destroy(RoutineService routines)
        {
            routines.DestroyComponent();
            Rig.Headless.Step();
            Assert.True(routines.IsDestroyed);
        }

        public void Dispose() => Rig.Dispose();
    }
}
