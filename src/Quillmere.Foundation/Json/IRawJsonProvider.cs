namespace Core.Serialization.SmallerJSON;

/// <summary>A value that already knows its JSON text; the writer inserts it as it is (only non-ASCII is escaped).</summary>
public interface IRawJsonProvider
{
    string ToJson();
}
