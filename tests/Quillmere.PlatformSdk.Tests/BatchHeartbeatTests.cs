using Core.Platform.SDK.Analytics.Batching;
using Core.Routines;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>The batch heartbeat beats only when a beat can find something to do, on the host clock.</summary>
public sealed class BatchHeartbeatTests : IDisposable
{
    private readonly SdkRig _rig = new(new FakeHttpClient(_ => FakeHttpClient.Json("{}")));

    public void Dispose() => _rig.Dispose();

    private double Now => _rig.Headless.Host.Clock.UnscaledTime;

    private sealed class CountingBatches(RoutineService routines, Func<double> now) : BatchManager<string>(routines, capacity: 3, timeoutSeconds: 30, heartbeatSeconds: 1)
    {
        public List<double> Beats { get; } = [];

        public override void OnHeartbeat()
        {
            Beats.Add(now());
            base.OnHeartbeat();
        }
    }

    public static TheoryData<int, double?, double?> Batches => new()
    {
        // Items added 5 s in: where the batch is posted (null: never), in seconds from the start.
        { 0, null, null },
        { 1, 30.9, 32 },
        { 3, 5.9, 6.1 },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void A_batch_is_posted_at_the_beat_after_it_fills_or_expires_and_no_beat_comes_that_could_find_nothing(int items, double? postedFrom, double? postedBy)
    {
        var routines = _rig.NewRoutines();
        _rig.Headless.Step();
        double start = Now;
        var batches = new CountingBatches(routines, () => Now - start);
        var posted = new List<(double At, int Items)>();
        batches.OnBatchExpired += list => posted.Add((Now - start, list.Count));
        batches.Start();

        _rig.Headless.Advance(5);
        for (int i = 0; i < items; i++)
        {
            batches.Add("event-" + i);
        }

        _rig.Headless.Advance(95);

        if (postedFrom is { } from && postedBy is { } by)
        {
            var post = Assert.Single(posted);
            Assert.Equal(items, post.Items);
            Assert.InRange(post.At, from, by);
            Assert.DoesNotContain(batches.Beats, b => b > post.At + 0.01);
        }
        else
        {
            Assert.Empty(posted);
        }

        // A beat at the start, the one after the items came, and the posting one: none that could find nothing.
        Assert.True(batches.Beats.Count <= 3, "beats at " + string.Join(", ", batches.Beats.Select(b => b.ToString("F1", System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Null(_rig.Headless.Host.SecondsUntilNextTimer);
        Assert.False(_rig.Headless.Host.NeedsFrame, "a resting heartbeat asks for frames");
    }
}
