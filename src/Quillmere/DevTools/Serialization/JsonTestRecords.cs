using Core.Pooling;

namespace Core.Serialization;

/// <summary>A pooled record of the serializer test; it is its own node in the pool and in a container's linked list.</summary>
public sealed class Item : ClassPool<Item>, JsonSerializable.ISerializable
{
    public int mInt;
    public string? mString;

    public void Serialize(JsonSerializable.IStreamSerializer s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.Serialize("mInt", ref mInt);
        s.Serialize("mString", ref mString);
    }

    public override void OnRecycle()
    {
        mInt = 0;
        mString = null;
    }
}

/// <summary>The items as a plain list.</summary>
public sealed class ListContainer : JsonSerializable.ISerializable
{
    public List<Item>? items = [];

    public void Serialize(JsonSerializable.IStreamSerializer s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.SerializeList("items", ref items);
    }
}

/// <summary>The items as an intrusive linked list of their own pool nodes.</summary>
public sealed class ILLContainer : JsonSerializable.ISerializable
{
    public LinkedList<Item>? items = new();

    public void Serialize(JsonSerializable.IStreamSerializer s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.SerializeILL("items", ref items);
    }
}
