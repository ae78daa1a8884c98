/*
 * Holds one batch's items with its limits but enforces neither: BatchManager compares Count and
 * ExpiresTimestamp on its heartbeat and calls Expire, which hands the list to OnExpired.
 */
namespace Core.Platform.SDK.Analytics.Batching;

/// <summary>Items collected until <see cref="Expire"/>; expires at creation plus the timeout, in whole Unix seconds.</summary>
public class BatchContainer<T> : IBatchContainer<T>
{
#pragma warning disable CA1051, SA1401 // the stored batch's members, written by the serializable batch
    protected long expiresAt;
    protected int maxCount;
    protected List<T>? collected = [];
#pragma warning restore CA1051, SA1401

    public BatchContainer()
    {
    }

    public BatchContainer(int capacity, double timeoutSeconds)
    {
        maxCount = capacity;
        // The cast drops the fraction: created at 1000 with a timeout of 60.5, the batch expires
        // at 1060.
        expiresAt = (long)(PlatformClock.EpochSeconds + timeoutSeconds);
    }

    public event Action<List<T>>? OnExpired;

    public long ExpiresTimestamp => expiresAt;

    public int Capacity => maxCount;

    public int Count => collected?.Count ?? 0;

    public bool IsExpired { get; private set; }

    public IReadOnlyList<T> Items => collected ?? [];

    public void Add(T item) => (collected ??= []).Add(item);

    public void Expire()
    {
        // Set before the event, so handlers already see the batch as expired.
        IsExpired = true;
        OnExpired?.Invoke(collected ?? []);
    }
}
