using System.Text;
using Quillmere.Engine.Platform;

namespace Managers.Ads;

/// <summary>The ad ids of one store platform: the ids the app uses and, beside them, the ad networks' test ids.</summary>
public sealed class OperatingSystemSet
{
    private readonly Dictionary<string, string> ids = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> testIds = new(StringComparer.Ordinal);

    public OperatingSystemSet(string os)
    {
        ArgumentNullException.ThrowIfNull(os);
        _os = os;
    }

    private readonly string _os;

    public string OS => _os;

    public void AddId(string key, string value, bool isTest)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        (isTest ? testIds : ids)[key] = value;
    }

    /// <summary>The id under <paramref name="key"/>; <see cref="IdHolder.MISSING_ID"/>, with an error logged, when the set has none.</summary>
    public string GetId(string key, bool isTest)
    {
        ArgumentNullException.ThrowIfNull(key);
        if ((isTest ? testIds : ids).TryGetValue(key, out string? id))
        {
            return id;
        }

        Core.Hosting.HostServices.Logger.Error("Test Id result not found for key " + key + " in os + " + _os);
        return IdHolder.MISSING_ID;
    }

    public override string ToString()
    {
        var text = new StringBuilder(_os).Append("  \n").Append(" IDs ------- \n");
        Append(text, ids);
        text.Append(" Test IDs ------- \n");
        Append(text, testIds);
        return text.ToString();
    }

    private static void Append(StringBuilder text, Dictionary<string, string> map)
    {
        foreach (var (key, value) in map)
        {
            text.Append(key).Append(": ").Append(value).Append('\n');
        }
    }
}
