using System.Text;

namespace Core.Serialization.SmallerJSON;

/// <summary>The compact JSON reader and writer, without reflection.</summary>
public static class Json
{
    /// <summary>
    /// Text to a tree of <see cref="ArrayDict"/>, <see cref="List{T}"/> of objects, strings, longs, doubles, booleans
    /// and nulls. Null text, malformed text and nesting deeper than <see cref="MaxDepth"/> give null; text after the
    /// value is ignored.
    /// </summary>
    public static object? Deserialize(string? json) => StringBasedParser.Parse(json);

    /// <summary>The deepest nesting of objects and arrays the reader accepts.</summary>
    public static int MaxDepth => StringBasedParser.MaxDepth;

    /// <summary>
    /// Writes the value as compact JSON. A builder given by the caller is cleared first and holds the text afterwards.
    /// </summary>
    public static string Serialize(object? obj, StringBuilder? builder = null)
    {
        builder ??= new StringBuilder(512);
        builder.Clear();
        CompactJsonWriter.WriteValue(builder, obj);
        return builder.ToString();
    }
}
