namespace Quillmere.Engine.Platform;

/// <summary>Preferences of ints and strings. Changes are kept in memory until <see cref="Save"/>; the host saves on pause and quit.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    void Save();
}
