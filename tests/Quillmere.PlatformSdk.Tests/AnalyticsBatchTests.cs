/*
 * Tracks events through a started SDK on a local backend and checks which batches are posted, when
 * and with what body. Each test moves the host clock itself with Pass, then reads the recorded
 * requests back through Posts. Where posts are checked, the request count is marked first, so that
 * start-up traffic is left out. The last two tests also read the tracker's storage key, where a
 * beat writes the batch that is not yet posted.
 */
using System.Text;
using System.Text.Json;
using Core.Platform.SDK;
using Core.Platform.SDK.Analytics;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>Custom analytics in batches of 10 events or 30 s, on the host clock, posted to the local backend.</summary>
public sealed class AnalyticsBatchTests
{
    private static CoreEvent Event(int n) => new("event-" + n, "test", new Dictionary<string, object?> { ["n"] = (long)n });

    /// <summary>The event names of each batch posted since the mark, in order.</summary>
    private static List<List<string>> Posts(CloudSaveRig sdk, int from = 0) =>
        [.. sdk.Http.Sent.Skip(from)
            .Where(s => s.Request.Url.Contains("/report/custom_batch/", StringComparison.Ordinal))
            .Select(s =>
            {
                // The names are copied out by ToList before the document is disposed; a lazy
                // sequence would read it too late.
                using var body = JsonDocument.Parse(Encoding.UTF8.GetString(s.Request.Body!));
                return body.RootElement.EnumerateArray().Select(e => e.GetProperty("e").GetString()!).ToList();
            })];

    [Fact]
    public async Task Events_of_one_frame_go_out_as_one_bare_array_at_the_next_heartbeat_whatever_their_number()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var sdk = new CloudSaveRig(backend);
        var tracker = sdk.Facade.Platform.Analytics;
        int before = sdk.Http.Sent.Count;
        for (var i = 0; i < 1001; i++)
        {
            tracker.TrackEvent(Event(i));
        }

        // No time passes in the loop, so all 1001 events are in the batch before a beat can see
        // it. 1.1 s covers one beat of 1 s, and the capacity of 10 makes the batch due without
        // splitting it.
        sdk.Pass(1.1);
        var post = Assert.Single(Posts(sdk, before));
        Assert.Equal(Enumerable.Range(0, 1001).Select(i => "event-" + i), post);
        var sent = sdk.Http.Sent.Skip(before).Single(s => s.Request.Url.Contains("/report/", StringComparison.Ordinal)).Request;
        // The path alone names the player, by the user id at its end; the request carries no
        // headers.
        Assert.Equal(backend.Host.PlatformHost + "/report/custom_batch/" + SdkRig.Cid + "/" + SdkRig.Pid + "/" + sdk.Facade.User.id, sent.Url);
        Assert.Empty(sent.Headers);
        Assert.Equal("application/json", sent.ContentType);
        Assert.StartsWith("[{\"op\":\"g.core\",\"e\":\"event-0\",\"c\":\"test\",\"p\":{\"n\":0}}", Encoding.UTF8.GetString(sent.Body!), StringComparison.Ordinal);

        // The backend logged it as one batch.
        sdk.Pass(0.5);
        using var log = JsonDocument.Parse(sdk.Rig.Headless.Await(backend.Http.GetStringAsync(new Uri(backend.Host.BaseUrl, "_test/platform/analytics"))));
        Assert.Equal(1001, Assert.Single(log.RootElement.EnumerateArray()).GetProperty("events").GetArrayLength());
    }

    [Fact]
    public async Task A_single_event_waits_out_its_batch_s_30_seconds_and_an_empty_batch_is_never_posted()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var sdk = new CloudSaveRig(backend);
        var tracker = sdk.Facade.Platform.Analytics;
        int before = sdk.Http.Sent.Count;

        // A flush starts a fresh batch now; flushing it empty posts nothing.
        tracker.UpdateBatchSettings(new BatchSettings(30, 10, 1f), flush: true);
        tracker.UpdateBatchSettings(new BatchSettings(30, 10, 1f), flush: true);
        sdk.Pass(5);
        tracker.TrackEvent(Event(1));
        // The 30 s run from the flush, not from the event: 5 + 24 = 29 s is still too early, and 3
        // s more makes 32 s, past the limit and the beat after it. The event itself is then only
        // 27 s old.
        sdk.Pass(24);
        Assert.Empty(Posts(sdk, before));
        sdk.Pass(3);
        Assert.Equal([["event-1"]], Posts(sdk, before));

        // Long enough for two more batches of 30 s to run out empty.
        sdk.Pass(70);
        Assert.Single(Posts(sdk, before));
    }

    [Fact]
    public async Task Sent_immediately_an_event_goes_alone_and_leaves_the_batch_alone()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var sdk = new CloudSaveRig(backend);
        var tracker = sdk.Facade.Platform.Analytics;
        int before = sdk.Http.Sent.Count;
        tracker.TrackEvent(Event(1));
        tracker.TrackEvent(Event(2), sendImmediately: true);
        sdk.Pass(0.5);
        // The later event overtakes the earlier one, which still waits for its batch to expire.
        // Had the immediate send flushed the batch, event-1 would show here.
        Assert.Equal([["event-2"]], Posts(sdk, before));
        sdk.Pass(31);
        Assert.Equal([["event-2"], ["event-1"]], Posts(sdk, before));
    }

    [Fact]
    public async Task Events_kept_under_their_key_before_a_restart_are_posted_with_the_first_batch_after_it()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var sdk = new CloudSaveRig(backend);
        var tracker = sdk.Facade.Platform.Analytics;
        int before = sdk.Http.Sent.Count;
        tracker.TrackEvent(Event(1));
        tracker.TrackEvent(Event(2));
        // One beat writes the batch to the store; two events are too few to fill it, so nothing is
        // posted yet.
        sdk.Pass(1.1);
        var stored = sdk.Rig.Store.GetString(AnalyticsTracker._storageKey, "");
        Assert.Contains("\"items\":[{\"payload\":\"{\\\"op\\\":\\\"g.core\\\",\\\"e\\\":\\\"event-1\\\"", stored, StringComparison.Ordinal);

        // The new instance reads the same store, and Settle waits until it has started. The mark
        // stays the old one, so a post made by the teardown would show up too.
        Tarnforge.TearDown();
        var again = Tarnforge.Instance;
        sdk.Rig.Settle(again);
        var restarted = ((Tarnforge)SdkRig.ValueOf(again)).Platform.Analytics;
        Assert.NotSame(tracker, restarted);
        restarted.TrackEvent(Event(3));
        sdk.Pass(32);
        Assert.Equal([["event-1", "event-2", "event-3"]], Posts(sdk, before));

        // Once posted, the batch is not kept again.
        Assert.DoesNotContain("event-1", sdk.Rig.Store.GetString(AnalyticsTracker._storageKey, ""), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_flush_between_beats_keeps_the_fresh_batch_at_the_next_beat_so_a_restart_does_not_post_the_old_one_again()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var sdk = new CloudSaveRig(backend);
        var tracker = sdk.Facade.Platform.Analytics;
        tracker.TrackEvent(Event(1));
        sdk.Pass(1.1);
        Assert.Contains("event-1", sdk.Rig.Store.GetString(AnalyticsTracker._storageKey, ""), StringComparison.Ordinal);

        // Posted by the flush, in the middle of the batch's 30 s.
        tracker.UpdateBatchSettings(new BatchSettings(30, 10, 1f), flush: true);
        // The flush empties the batch at once, but the store holds the old copy until the next
        // beat overwrites it, hence the wait before the check.
        sdk.Pass(1.1);

        Assert.DoesNotContain("event-1", sdk.Rig.Store.GetString(AnalyticsTracker._storageKey, ""), StringComparison.Ordinal);
    }
}
