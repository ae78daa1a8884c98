namespace Core.Platform.SDK.Analytics.Batching;

/// <summary>A batch of items that expires by age or size and hands its items on when it does.</summary>
public interface IBatchContainer<T>
{
    event Action<List<T>>? OnExpired;

    long ExpiresTimestamp { get; }

    int Capacity { get; }

    int Count { get; }

    void Add(T item);

    void Expire();
}
