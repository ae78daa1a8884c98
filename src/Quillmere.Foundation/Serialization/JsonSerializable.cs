using System.Globalization;

namespace Core.Serialization;

/// <summary>Field-by-field serialization of records into string-keyed dictionary trees and back.</summary>
public static partial class JsonSerializable
{
    /// <summary>Writes the record into a new dictionary tree.</summary>
    public static Dictionary<string, object?> Serialize(ISerializable obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var dict = new Dictionary<string, object?>();
        SaveStream stream = SaveStream.Spawn();
        try
        {
            stream.Init(dict);
            obj.Serialize(stream);
        }
        finally
        {
            stream.Recycle();
        }

        return dict;
    }

    /// <summary>Loads the record's fields from the tree; fields whose keys are missing stay as they are.</summary>
    public static void Deserialize(ISerializable obj, IDictionary<string, object?> data, ListMode mode)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(data);
        LoadStream stream = LoadStream.Spawn();
        try
        {
            stream.Init(data, mode);
            obj.Serialize(stream);
        }
        finally
        {
            stream.Recycle();
        }
    }

    /// <summary>True when the dictionary's "partial" member converts to true (a true flag, a nonzero number, the word true).</summary>
    public static bool IsPartial(IDictionary<string, object?> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        if (!dict.TryGetValue("partial", out object? value) || value is null)
        {
            return false;
        }

        try
        {
            return Convert.ToBoolean(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException)
        {
            // A marker that is not a truth value does not make the data partial.
            return false;
        }
    }
}
