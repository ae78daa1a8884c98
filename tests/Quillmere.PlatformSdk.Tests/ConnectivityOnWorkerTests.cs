using Core.Platform.SDK;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>
/// Where the host gives a worker clock, the connectivity checks run off the main thread and post to it only when
/// the answer changes, so an idle window is not woken every three seconds.
/// </summary>
public sealed class ConnectivityOnWorkerTests
{
    public static TheoryData<bool[], bool[]> Answers => new()
    {
        // what each check finds, the changes the listeners are told (the first answer is the optimistic "online")
        { [true, true, true, true], [] },
        { [false, false, false, false], [false] },
        { [true, false, false, true, true, false], [false, true, false] },
        { [false, true, false, true], [false, true, false, true] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_change_is_posted_to_the_main_thread_once(bool[] found, bool[] expected)
    {
        var clock = new SteppedTimers();
        using var rig = new SdkRig(new FakeHttpClient(), workerClock: clock);
        var routines = rig.NewRoutines();
        rig.Headless.Step();
        var main = new QueuedMainThread();
        var before = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(main);
        ConnectivityService connectivity;
        try
        {
            rig.Reachability.Reachable = found[0];
            connectivity = new ConnectivityService(routines, () => "http://127.0.0.1:9");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(before);
        }

        var changes = new List<bool>();
        connectivity.OnConnectivityChanged += changes.Add;
        Assert.True(connectivity.HasConnectivity);

        // A check's connect is answered at the next check, which starts the connect after it. The worker never
        // sets the answer itself: until the main thread runs what it posted, the old answer stands.
        var posts = 0;
        clock.NextArmed();
        foreach (var next in found.Skip(1).Append(found[^1]))
        {
            var shown = connectivity.HasConnectivity;
            rig.Reachability.Reachable = next;
            clock.Step(TimeSpan.FromSeconds(ConnectivityService.CheckSeconds));
            clock.NextArmed();
            Assert.Equal(shown, connectivity.HasConnectivity);
            posts += main.RunPosted();
        }

        Assert.Equal(expected, changes);
        Assert.Equal(expected.Length, posts);
        Assert.Equal(expected.Length == 0 || expected[^1], connectivity.HasConnectivity);
        Assert.Equal(found.Length + 1, rig.Reachability.Asked.Count);
    }
}
