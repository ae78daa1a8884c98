using Core.Pooling;

namespace Core.Serialization;

public static partial class JsonSerializable
{
    /// <summary>How a load treats lists, dictionaries and intrusive lists that already hold elements.</summary>
    public enum ListMode
    {
        kMerge = 0,
        kReplace = 1,
        kRead = 2,
        kDelete = 3,
        kSoftReplace = 4,
    }

    /// <summary>What a text save stream opens with.</summary>
    public enum JsonType
    {
        None = 0,
        Array = 1,
        Object = 2,
    }

    /// <summary>A record that describes itself field by field; the same method writes and reads.</summary>
    public interface ISerializable
    {
        void Serialize(IStreamSerializer s);
    }

    /// <summary>A record that loaded lists match by id.</summary>
    public interface ISerializeIdentifiable : ISerializable
    {
        long SerializationID { get; }
    }

    /// <summary>Told when a soft-replace load removes it from its list.</summary>
    public interface IDeletable
    {
        void AfterDelete();
    }

    /// <summary>Makes records that a load must create (for types without a usable parameterless constructor, or partial data).</summary>
    public interface ISerializableFactory
    {
        bool CanCreate(Type type);

        ISerializable? TryCreate(Type type, IDictionary<string, object?> data);
    }

    /// <summary>
    /// One direction of a field-by-field walk. Each call returns true when the field was written, or found and
    /// assigned; a load leaves the field untouched when its key is absent.
    /// </summary>
    public interface IStreamSerializer
    {
        bool isSaving { get; }

        bool isLoading { get; }

        ListMode Mode { get; }

        bool Serialize(string key, ref IDictionary<string, object?>? value);

        bool Serialize(string key, ref bool value);

        bool Serialize(string key, ref int value);

        bool Serialize(string key, ref long value);

        bool Serialize(string key, ref string? value);

        bool SerializeInline<T>(string key, ref T? value)
            where T : class, ISerializable;

        bool SerializeList<TList>(string key, ref TList? value)
            where TList : class, System.Collections.IList, new();

        bool SerializeArray<T>(string key, ref T[]? value);

        bool SerializeDictionary<T>(string key, ref Dictionary<string, T>? value);

        bool SerializeILL<T>(string key, ref LinkedList<T>? value)
            where T : ClassPool<T>, new();
    }
}
