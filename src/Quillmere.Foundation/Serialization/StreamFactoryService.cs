namespace Core.Serialization;

/// <summary>Makes load streams that know the registered record factories.</summary>
public class StreamFactoryService
{
    public readonly List<JsonSerializable.ISerializableFactory> loadFactories = [];

    /// <summary>A pooled load stream over the data with every factory registered in list order; dispose it when done.</summary>
    public JsonSerializable.LoadStream CreateLoadStream(IDictionary<string, object?> data, JsonSerializable.ListMode mode)
    {
        JsonSerializable.LoadStream stream = JsonSerializable.LoadStream.Spawn();
        stream.Init(data, mode);
        foreach (JsonSerializable.ISerializableFactory factory in loadFactories)
        {
            stream.RegisterISerializableFactory(factory);
        }

        return stream;
    }
}
