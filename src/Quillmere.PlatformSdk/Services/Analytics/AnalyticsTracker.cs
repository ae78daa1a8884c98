/*
 * Turns analytics events into JSON text and either posts one at once or collects it in a batch.
 * The constructor wires the batch manager to the sender, applies the given settings and starts the
 * heartbeat; from then on the manager decides when a batch goes out, and SendAnalyticsEventBatch
 * posts it.
 */
using Core.Routines;
using Core.Serialization;
using Core.Platform.SDK.Analytics.Batching;
using static Core.Serialization.JsonSerializable;

namespace Core.Platform.SDK.Analytics;

public interface IAnalyticsTracker
{
    void TrackEvent(IAnalyticsEvent analyticsEvent, bool sendImmediately = false);
}

/// <summary>
/// Custom analytics for the SDK backend: events are collected in batches that survive a restart (kept under
/// "analytics_event_batch") and posted as one JSON array per batch, when the batch is full or old enough.
/// </summary>
public class AnalyticsTracker : IAnalyticsTracker
{
    public const string _storageKey = "analytics_event_batch";
    public const int _defaultBatchCapacity = 100;
    public const double _defaultBatchTimeout = 60.0;

    private readonly PlatformService platform;
    private readonly AnalyticsEventSender service;
    private readonly PersistentBatchManager<AnalyticsEventRequest> batchManager;
    private readonly BatchSettings defaultBatchSettings;
    private bool usingDefaultSettings = true;

    public AnalyticsTracker(PlatformService platform, PlatformRequester requester, RoutineService coroutineService, int batchTimeoutSeconds, int batchMaxSize)
    {
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
        batchManager = new PersistentBatchManager<AnalyticsEventRequest>(coroutineService, _storageKey, _defaultBatchCapacity, _defaultBatchTimeout, 1.0f);
        service = new AnalyticsEventSender(platform, requester);
        defaultBatchSettings = new BatchSettings(batchTimeoutSeconds, batchMaxSize, 1.0f);
        // Hooked up before Start, whose first heartbeat runs at once and may already expire a
        // restored batch; without a handler those events would go nowhere.
        batchManager.OnBatchExpired += service.SendAnalyticsEventBatch;
        if (usingDefaultSettings)
        {
            UpdateBatchSettings(defaultBatchSettings, flush: true);
        }

        batchManager.Flush();
        batchManager.Start();
        platform.OnShutdown += batchManager.Stop;
    }

    public bool UsingDefaultSettings => usingDefaultSettings;

    public virtual void TrackEvent(IAnalyticsEvent analyticsEvent, bool sendImmediately = false)
    {
        // Serialized now on both paths, so later changes to the event object do not reach the text
        // that is posted.
        var request = BuildRequest(analyticsEvent);
        if (sendImmediately)
        {
            service.SendAnalyticsEvent(request);
        }
        else
        {
            batchManager.Add(request);
        }
    }

    public void UpdateBatchSettings(BatchSettings batchSettings, bool flush)
    {
        usingDefaultSettings = false;
        // Size and timeout reach only batches created afterwards, so they are set before Flush,
        // which replaces the current one. Without flush, a batch made for 100 events still waits
        // for 100 or its old expiry after MaxSize drops to 20.
        batchManager.SetCapacity(batchSettings.MaxSize);
        batchManager.SetTimeoutSeconds(batchSettings.TimeoutSeconds);
        batchManager.SetHeartbeat(batchSettings.HeartbeatInterval);
        if (flush)
        {
            batchManager.Flush();
        }
    }

    /// <summary>The event's JSON object, with the platform's shard as a last member when it has one.</summary>
    public AnalyticsEventRequest BuildRequest(IAnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        var stream = JsonSaveStream.Spawn();
        try
        {
            stream.Init(JsonType.Object);
            analyticsEvent.Serialize(stream);
            if (platform.Shard is { } shard)
            {
                string? value = shard;
                stream.Serialize("shard", ref value);
            }

            stream.Conclude();
            return new AnalyticsEventRequest(stream.ToString());
        }
        finally
        {
            // Runs also when the event's Serialize throws; on success the text has already been
            // taken from the stream.
            stream.Recycle();
        }
    }
}
