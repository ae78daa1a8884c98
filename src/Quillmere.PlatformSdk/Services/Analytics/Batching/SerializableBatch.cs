using static Core.Serialization.JsonSerializable;

namespace Core.Platform.SDK.Analytics.Batching;

/// <summary>A batch that writes itself as {"expires", "capacity", "items"}, each item as its own record.</summary>
public sealed class SerializableBatch<T> : BatchContainer<T>, ISerializable
    where T : ISerializable
{
    public SerializableBatch()
    {
    }

    public SerializableBatch(int capacity, double timeoutSeconds)
        : base(capacity, timeoutSeconds)
    {
    }

    public void Serialize(IStreamSerializer s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.Serialize("expires", ref expiresAt);
        s.Serialize("capacity", ref maxCount);
        s.SerializeList("items", ref collected);
    }
}
