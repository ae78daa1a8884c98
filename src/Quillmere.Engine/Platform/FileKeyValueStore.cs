using System.Text.Json;

namespace Quillmere.Engine.Platform;

/// <summary>
/// The key-value store kept in one owner-only JSON file, {"ints":{...},"strings":{...}}. It lives in its own
/// sub-folder of the data folder because a data reset deletes the folder's top-level "*.json" files.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    /// <summary>Where the file lives inside the data folder.</summary>
    public const string RelativePath = "Preferences/preferences.kv";

    private readonly ILogger _logger;
    private readonly KeyValueData _data = new();
    private readonly Lock _lock = new();
    private bool _dirty;

    public FileKeyValueStore(string filePath, ILogger logger)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(logger);
        FilePath = Path.GetFullPath(filePath);
        _logger = logger;
        Load();
    }

    public string FilePath { get; }

    /// <summary>The aside name a corrupt file is moved to (a numbered one beside it when a folder is in the way).</summary>
    public string CorruptFilePath => DamagedFile.AsidePathOf(FilePath);

    public static FileKeyValueStore InDataFolder(IDataFolder dataFolder, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        return new FileKeyValueStore(dataFolder.PathOf(RelativePath), logger);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            return _data.GetInt(key, defaultValue);
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_lock)
        {
            _dirty |= _data.SetInt(key, value);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            return _data.GetString(key, defaultValue);
        }
    }

    public void SetString(string key, string value)
    {
        lock (_lock)
        {
            _dirty |= _data.SetString(key, value);
        }
    }

    public bool HasKey(string key)
    {
        lock (_lock)
        {
            return _data.HasKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            _dirty |= _data.Delete(key);
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _dirty |= _data.Clear();
        }
    }

    /// <summary>Writes the file when something changed. A failed write is logged and retried by the next save.</summary>
    public void Save()
    {
        lock (_lock)
        {
            if (!_dirty)
            {
                return;
            }

            try
            {
                OwnerOnly.CreateFolder(Path.GetDirectoryName(FilePath)!);
                AtomicFile.WriteAllBytes(FilePath, Serialize());
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _logger.Error($"Could not save preferences to '{FilePath}'", e);
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("ints");
            foreach (var (key, value) in _data.Ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteNumber(key, value);
            }

            writer.WriteEndObject();
            writer.WriteStartObject("strings");
            foreach (var (key, value) in _data.Strings.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads the file; anything that does not read back whole is set aside and the store starts empty.</summary>
    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            SetAside($"Preferences file '{FilePath}' is a folder", null);
            return;
        }

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"Preferences file '{FilePath}' cannot be read", e);
            return;
        }

        // Text that is not UTF-8, or escapes a lone surrogate, parses but throws InvalidOperationException when read.
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            _data.Clear();
            SetAside($"Preferences file '{FilePath}' is corrupt", e);
        }
    }

    /// <summary>Parses into <see cref="_data"/>, or throws for anything that is not the file's exact shape.</summary>
    private void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("The top level is not an object");
        }

        if (root.TryGetProperty("ints", out var ints))
        {
            foreach (var property in ObjectProperties(ints, "ints"))
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int value))
                {
                    throw new InvalidDataException($"Int '{property.Name}' is not a 32-bit integer");
                }

                _data.Ints[property.Name] = value;
            }
        }

        if (root.TryGetProperty("strings", out var strings))
        {
            foreach (var property in ObjectProperties(strings, "strings"))
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    throw new InvalidDataException($"String '{property.Name}' is not a string");
                }

                if (_data.Ints.ContainsKey(property.Name))
                {
                    throw new InvalidDataException($"Key '{property.Name}' holds both an int and a string");
                }

                _data.Strings[property.Name] = property.Value.GetString()!;
            }
        }
    }

    private static JsonElement.ObjectEnumerator ObjectProperties(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object
            ? element.EnumerateObject()
            : throw new InvalidDataException($"'{name}' is not an object");

    /// <summary>Keeps the bad file for inspection instead of overwriting the only copy on the next save.</summary>
    private void SetAside(string problem, Exception? cause)
    {
        try
        {
            string aside = DamagedFile.MoveAside(FilePath);
            _logger.Error($"{problem}; moved it to '{aside}' and started with empty preferences", cause);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.Error($"{problem}, and it could not be moved aside ({e.Message}); started with empty preferences", cause);
        }
    }
}
