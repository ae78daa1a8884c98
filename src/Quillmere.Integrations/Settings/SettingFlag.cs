namespace Quillmere.Integrations.Settings;

/// <summary>Reads a yes-or-no setting: "On" or "true" is yes, "Off" or "false" no (any case); anything else, or none, is the default.</summary>
public static class SettingFlag
{
    public static bool Read(Func<string, string?> setting, string key, bool defaultValue)
    {
        ArgumentNullException.ThrowIfNull(setting);
        string? text = setting(key)?.Trim();
        if (string.Equals(text, "On", StringComparison.OrdinalIgnoreCase) || string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (string.Equals(text, "Off", StringComparison.OrdinalIgnoreCase) || string.Equals(text, "false", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        return defaultValue;
    }
}
