using Core.Platform.SDK;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>
/// The run's connectivity monitors check on the host's frame clock at shared instants: an idle window, which runs a
/// frame only when the next timer is due, wakes once every three seconds however many monitors there are.
/// </summary>
public sealed class ConnectivityCheckTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.4)]
    [InlineData(1.3)]
    [InlineData(2.2)]
    [InlineData(2.9)]
    public void Monitors_made_apart_share_every_check_frame(double apart)
    {
        using var rig = new SdkRig(new FakeHttpClient());
        var routines = rig.NewRoutines();
        rig.Headless.Step();
        _ = new ConnectivityService(routines, () => "http://127.0.0.1:9");
        rig.Headless.Advance(apart);
        double secondMade = routines.Clock.Time;
        _ = new ConnectivityService(routines, () => "http://127.0.0.2:9");
        int asked = rig.Reachability.Asked.Count;
        Assert.Equal(2, asked);

        // As the idle window does: from one due timer to the next, with no frame in between, the wait counted as idle.
        var frames = new List<(double At, string[] Hosts)>();
        while (routines.Clock.Time < secondMade + 12)
        {
            double? due = rig.Headless.Host.SecondsUntilNextTimer;
            Assert.NotNull(due);
            double wait = Math.Max(due.Value, 1e-4);
            rig.Headless.Time.Advance(wait);
            rig.Headless.Host.Frame(wait, idleSeconds: wait);
            string[] hosts = [.. rig.Reachability.Asked.Skip(asked).Select(u => u.Host).Order(StringComparer.Ordinal)];
            asked += hosts.Length;
            frames.Add((routines.Clock.Time, hosts));
        }

        Assert.All(frames, f => Assert.NotEmpty(f.Hosts));
        var shared = frames.SkipWhile(f => f.Hosts.Length == 1).ToList();
        Assert.All(shared, f => Assert.Equal(["127.0.0.1", "127.0.0.2"], f.Hosts));
        Assert.True(frames.Count - shared.Count <= 1, "the first monitor alone checked more than once before the second joined");
        Assert.True(shared[0].At - secondMade >= ConnectivityService.CheckSeconds / 2 - 1e-6, $"the second monitor's first check came {shared[0].At - secondMade:F3} s after it was made");
        Assert.All(shared.Zip(shared.Skip(1)), pair => Assert.Equal(ConnectivityService.CheckSeconds, pair.Second.At - pair.First.At, 3));
    }
}
