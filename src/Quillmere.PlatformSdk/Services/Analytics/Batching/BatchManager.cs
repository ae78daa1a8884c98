using System.Collections;
using Core.Routines;

namespace Core.Platform.SDK.Analytics.Batching;

/// <summary>
/// Keeps one current batch and checks it on a heartbeat: a batch holding items that is full or past its expiry is
/// handed on through <see cref="OnBatchExpired"/> and replaced by a fresh one at once. Beats that could find nothing
/// to do are skipped: none while the batch is empty and nothing waits (an item added brings the next beat), and
/// while it holds items short of its capacity, none until the one after its expiry; an idle app is not woken each
/// second for them.
/// </summary>
public class BatchManager<T>
{
    private const string RoutineContext = "Analytics.Batches";

    private readonly RoutineService routineHost;
    private bool isActive;
    private int batchCapacity;
    private double batchTimeoutSeconds;
    private float heartbeatSeconds;
    private Quillmere.Engine.Routines.WaitForSeconds? heartbeatWait;
    private Quillmere.Engine.Routines.Routine? heartbeat;
    private bool skippingBeats;

    public BatchManager(RoutineService routineHost, int capacity, double timeoutSeconds, float heartbeatSeconds)
    {
        this.routineHost = routineHost ?? throw new ArgumentNullException(nameof(routineHost));
        batchCapacity = capacity;
        batchTimeoutSeconds = timeoutSeconds;
        SetHeartbeat(heartbeatSeconds);
        RotateBatch();
    }

    public event Action<List<T>>? OnBatchExpired;

    public bool IsActive => isActive;

    protected IBatchContainer<T> CurrentBatch { get; set; } = null!;

    protected int BatchCapacity => batchCapacity;

    protected double BatchTimeoutSeconds => batchTimeoutSeconds;

    public void Start()
    {
        if (isActive)
        {
            return;
        }

        isActive = true;

        // Before the first heartbeat, which runs at once: it would back up the empty new batch over a stored one.
        OnStart();
        heartbeat = routineHost.StartNew(RoutineContext, Heartbeat(beatFirst: true));
    }

    public void Stop()
    {
        if (!isActive)
        {
            return;
        }

        heartbeat?.Stop();
        heartbeat = null;
        isActive = false;
    }

    public void RestartHeartbeat(bool onlyIfStarted)
    {
        if (onlyIfStarted && !isActive)
        {
            return;
        }

        Stop();
        Start();
    }

    /// <summary>Takes effect from the next batch.</summary>
    public void SetCapacity(int capacity) => batchCapacity = capacity;

    /// <summary>Takes effect from the next batch.</summary>
    public void SetTimeoutSeconds(double seconds) => batchTimeoutSeconds = seconds;

    public void SetHeartbeat(float seconds)
    {
        if (seconds == heartbeatSeconds)
        {
            return;
        }

        heartbeatSeconds = seconds;
        heartbeatWait = Yielders.Seconds(seconds);
        RestartHeartbeat(true);
    }

    /// <summary>Appends to the current batch; its capacity is looked at only by the heartbeat, whose next beat it brings.</summary>
    public virtual void Add(T item)
    {
        CurrentBatch.Add(item);
        BeatSoon();
    }

    /// <summary>Brings the next beat one interval from now, where the heartbeat was resting or skipping beats.</summary>
    protected void BeatSoon()
    {
        if (isActive && skippingBeats)
        {
            heartbeat?.Stop();
            heartbeat = routineHost.StartNew(RoutineContext, Heartbeat(beatFirst: false));
        }
    }

    /// <summary>Expires the current batch now; an empty one is replaced but posts nothing.</summary>
    public virtual void Flush() => CurrentBatch.Expire();

    public virtual void RotateBatch()
    {
        var batch = new BatchContainer<T>(batchCapacity, batchTimeoutSeconds);
        batch.OnExpired += OnExpired;
        CurrentBatch = batch;
    }

    public virtual void CheckBatchExpired()
    {
        if (CurrentBatch.Count > 0 && (CurrentBatch.Count >= CurrentBatch.Capacity || CurrentBatch.ExpiresTimestamp < PlatformClock.EpochSeconds))
        {
            CurrentBatch.Expire();
        }
    }

    public virtual void OnHeartbeat() => CheckBatchExpired();

    /// <summary>Whether the next beat has work whatever the batch holds (a subclass with something to write).</summary>
    protected virtual bool NextBeatHasWork => false;

    public virtual void OnStart()
    {
    }

    protected void OnExpired(List<T> items)
    {
        RotateBatch();
        if (items.Count > 0)
        {
            OnBatchExpired?.Invoke(items);
        }
    }

    private IEnumerator Heartbeat(bool beatFirst)
    {
        skippingBeats = false;
        if (!beatFirst)
        {
            yield return heartbeatWait;
        }

        while (isActive)
        {
            OnHeartbeat();
            int count = CurrentBatch.Count;
            if (NextBeatHasWork || heartbeatWait is null || (count > 0 && count >= CurrentBatch.Capacity))
            {
                yield return heartbeatWait;
            }
            else if (count > 0)
            {
                // The beats before the one that finds the batch expired (its whole second passed) would find nothing.
                double untilExpired = CurrentBatch.ExpiresTimestamp + 1 - (PlatformClock.UtcNow - DateTime.UnixEpoch).TotalSeconds;
                int beats = (int)Math.Clamp(Math.Ceiling(untilExpired / heartbeatSeconds), 1, 1_000_000);
                skippingBeats = beats > 1;
                yield return skippingBeats ? Quillmere.Engine.Routines.Wait.Seconds(beats * heartbeatSeconds) : heartbeatWait;
                skippingBeats = false;
            }
            else
            {
                skippingBeats = true;
                yield break;
            }
        }
    }
}
