using Core.Serialization.SmallerJSON;

namespace Managers;

/// <summary>A reply member of the wrong JSON type; the reply counts as unreadable.</summary>
public sealed class PublisherWireException(string message) : FormatException(message);

/// <summary>
/// Reads the members of one reply object. A missing member (or a JSON null) gives the default; a member of the
/// wrong type throws <see cref="PublisherWireException"/>, so a malformed reply never passes as an empty success.
/// </summary>
public readonly struct PublisherWireReader
{
    private readonly ArrayDict _members;

    internal PublisherWireReader(ArrayDict members)
    {
        _members = members;
    }

    public bool Has(string name) => _members.ContainsKey(name);

    public bool Bool(string name) => _members[name] switch
    {
        null => false,
        bool flag => flag,
        _ => throw Wrong(name, "a boolean"),
    };

    public int Int(string name) => _members[name] switch
    {
        null => 0,
        long whole when whole is >= int.MinValue and <= int.MaxValue => (int)whole,
        _ => throw Wrong(name, "a 32-bit integer"),
    };

    public long Long(string name) => _members[name] switch
    {
        null => 0,
        long whole => whole,
        _ => throw Wrong(name, "an integer"),
    };

    /// <summary>A list of objects, each read by <paramref name="read"/>.</summary>
    public List<T> ObjectList<T>(string name, Func<PublisherWireReader, T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        switch (_members[name])
        {
            case null:
                return [];
            case List<object?> items:
                var records = new List<T>(items.Count);
                foreach (object? item in items)
                {
                    records.Add(read(new PublisherWireReader(item as ArrayDict ?? throw Wrong(name, "a list of objects"))));
                }

                return records;
            default:
                throw Wrong(name, "a list of objects");
        }
    }

    public string Text(string name) => _members[name] switch
    {
        null => string.Empty,
        string text => text,
        _ => throw Wrong(name, "a text"),
    };

    public List<string> TextList(string name)
    {
        switch (_members[name])
        {
            case null:
                return [];
            case List<object?> items:
                var texts = new List<string>(items.Count);
                foreach (object? item in items)
                {
                    texts.Add(item as string ?? throw Wrong(name, "a list of texts"));
                }

                return texts;
            default:
                throw Wrong(name, "a list of texts");
        }
    }

    private static PublisherWireException Wrong(string name, string expected) => new("Member \"" + name + "\" is not " + expected + ".");
}

/// <summary>A record sent to the publisher service.</summary>
public interface IPublisherRecord
{
    /// <summary>Appends every member in wire order.</summary>
    void WriteTo(ArrayDict members);
}

/// <summary>The field serializer of the publisher's wire records.</summary>
public static class PublisherWire
{
    /// <summary>Parses a reply into a new record; false when the text is not a JSON object or a member has the wrong type.</summary>
    public static bool TryParse<T>(string? text, out T record)
        where T : SimpleApiResponse, new()
    {
        record = new T();
        if (Json.Deserialize(text) is not ArrayDict members)
        {
            return false;
        }

        try
        {
            record.ReadFrom(new PublisherWireReader(members));
            return true;
        }
        catch (PublisherWireException)
        {
            record = new T();
            return false;
        }
    }

    /// <summary>Every member, base record first, unset texts as "" and unset lists as [].</summary>
    public static string Write(IPublisherRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var members = new ArrayDict(16);
        record.WriteTo(members);
        return Json.Serialize(members);
    }
}
