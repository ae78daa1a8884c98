using System.Globalization;
using Core.Hosting;
using Core.Serialization.SmallerJSON;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Core.Config;

/// <summary>
/// Named configuration values from a built-in JSON resource, with overrides for the current run and persisted
/// ones in the key-value store. Names compare without regard to case, except persisted overrides, which the store
/// keeps under the exact name they were set with.
/// </summary>
public static class ConfigDatabase
{
    public const string ConfigFileKey = "config_file_key";
    public const string DefaultConfigFile = "config-defaults";

    private static readonly RunLocal<Values> PerRun = new(static () => new Values(), RunLifetime.Run);

    private static Dictionary<string, string> database => PerRun.Value.Loaded;

    private static Dictionary<string, string> sessionOverrides => PerRun.Value.Session;

    public static void Init() => SetConfigValuesFromFile(GetConfigFileName());

    /// <summary>The stored resource name; when none is stored, the default, which is stored then.</summary>
    public static string GetConfigFileName()
    {
        IKeyValueStore store = HostServices.KeyValueStore;
        string name = store.GetString(ConfigFileKey, string.Empty);
        if (name.Length > 0)
        {
            return name;
        }

        store.SetString(ConfigFileKey, DefaultConfigFile);
        return DefaultConfigFile;
    }

    /// <summary>
    /// Loads one resource ("name" or "name.json") over the current values; names it lacks keep their earlier values.
    /// A missing resource or one that is not a JSON object is logged and changes nothing.
    /// </summary>
    public static void SetConfigValuesFromFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        IResources resources = HostServices.Resources;
        string? text = resources.Exists(fileName) ? resources.ReadText(fileName) : resources.ReadText(fileName + ".json");
        if (text is null)
        {
            HostServices.Logger.Error("Cannot find config file in Resource directory");
            return;
        }

        if (Json.Deserialize(text) is not ArrayDict values)
        {
            HostServices.Logger.Error("Config is invalid json");
            return;
        }

        foreach (KeyValuePair<string, object?> member in values)
        {
            database[member.Key] = Convert.ToString(member.Value, CultureInfo.InvariantCulture) ?? string.Empty;
        }
    }

    /// <summary>Stores the resource that the next <see cref="Init"/> loads.</summary>
    public static void SetPreferredConfigFile(string configFileName)
    {
        ArgumentNullException.ThrowIfNull(configFileName);
        HostServices.KeyValueStore.SetString(ConfigFileKey, configFileName);
    }

    /// <summary>The session override, else the persisted one (trimmed), else the resource's value.</summary>
    public static string GetString(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        name = name.Trim();
        string loaded = Known(name);
        if (sessionOverrides.TryGetValue(name, out string? session))
        {
            return session;
        }

        IKeyValueStore store = HostServices.KeyValueStore;
        return store.HasKey(name) ? store.GetString(name).Trim() : loaded;
    }

    public static void SetString(string name, string value, bool persist)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        Known(name);
        if (!persist)
        {
            sessionOverrides[name] = value;
            return;
        }

        sessionOverrides.Remove(name);
        HostServices.KeyValueStore.SetString(name.Trim(), value.Trim());
    }

    /// <summary>Drops the session and the persisted override, so the resource's value shows again.</summary>
    public static void Reset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Known(name);
        sessionOverrides.Remove(name);
        HostServices.KeyValueStore.DeleteKey(name);
    }

    public static IReadOnlyList<string> GetAllValueNames() => [.. database.Keys];

    /// <summary>Forgets every loaded value and session override.</summary>
    public static void Clear()
    {
        database.Clear();
        sessionOverrides.Clear();
    }

    private static string Known(string name)
    {
        if (database.TryGetValue(name, out string? value))
        {
            return value;
        }

        HostServices.Logger.Error("Could not find '" + name + "' in Config");
        throw new KeyNotFoundException("Could not find '" + name + "' in Config");
    }

    private sealed class Values
    {
        public Dictionary<string, string> Loaded { get; } = new(StringComparer.OrdinalIgnoreCase);

        public Dictionary<string, string> Session { get; } = new(StringComparer.OrdinalIgnoreCase);
    }
}
