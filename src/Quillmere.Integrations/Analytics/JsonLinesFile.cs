using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillmere.Engine.Platform;

namespace Quillmere.Integrations.Analytics;

/// <summary>
/// An append-only file of JSON objects, one a line. Each record is written with a single append and flushed, so a
/// crash can cut only the last line short; readers skip a line that does not parse. Numbers are written in the
/// invariant form whatever the player's culture.
/// </summary>
public sealed class JsonLinesFile
{
    /// <summary>The events are the player's: a new file is owner-only whatever the umask, like every other file of the app.</summary>
    private static readonly FileStreamOptions AppendOptions = OperatingSystem.IsWindows()
        ? new() { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read }
        : new() { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read, UnixCreateMode = OwnerOnly.FileRights };

    private readonly Lock _gate = new();

    public JsonLinesFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    public string Path { get; }

    /// <summary>Appends one line: {"time": UTC ISO time, "event": name, then the members <paramref name="write"/> adds}.</summary>
    public void Append(DateTime utcNow, string eventName, Action<Utf8JsonWriter> write)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(write);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", utcNow.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("event", eventName);
            write(json);
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        lock (_gate)
        {
            OwnerOnly.CreateFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            using var file = new FileStream(Path, AppendOptions);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            file.Flush(flushToDisk: true);
        }
    }

    /// <summary>Writes a parameter dictionary as an object member, each value as a JSON number, boolean or string.</summary>
    public static void WriteValues<T>(Utf8JsonWriter json, string name, IReadOnlyDictionary<string, T> values)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(values);
        json.WriteStartObject(name);
        foreach ((string key, T value) in values)
        {
            switch (value)
            {
                case bool b:
                    json.WriteBoolean(key, b);
                    break;
                case int or long or short or byte or uint or ulong or ushort or sbyte:
                    json.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    break;
                case float or double or decimal:
                    json.WriteNumber(key, Convert.ToDecimal(value, CultureInfo.InvariantCulture));
                    break;
                default:
                    json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                    break;
            }
        }

        json.WriteEndObject();
    }

    /// <summary>The records that parse, oldest first (a short last line after a crash is skipped).</summary>
    public IReadOnlyList<JsonElement> ReadAll()
    {
        if (!File.Exists(Path))
        {
            return [];
        }

        var records = new List<JsonElement>();
        foreach (string line in File.ReadAllLines(Path, Encoding.UTF8))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                records.Add(doc.RootElement.Clone());
            }
            catch (JsonException)
            {
            }
        }

        return records;
    }
}
