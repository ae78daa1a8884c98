using Core.Platform.SDK.Commerce;

namespace Core.Platform.SDK;

/// <summary>Base of reply records that carry named client values as a list of name and value pairs.</summary>
public abstract class CometClientData
{
    public List<CometClientDataEntry> clientDataList = [];

    /// <summary>The pairs by name; a later pair of a name wins.</summary>
    public Dictionary<string, string> ClientData()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in clientDataList)
        {
            map[entry.name] = entry.value;
        }

        return map;
    }
}
