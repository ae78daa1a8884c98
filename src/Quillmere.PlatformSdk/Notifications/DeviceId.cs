using Quillmere.Engine.Platform;

namespace Core.Platform.SDK.Notifications;

/// <summary>The device's id under "DeviceID", shared by every reader of that key; made and stored on first read.</summary>
public static class DeviceId
{
    public const string Key = "DeviceID";

    public static string Get(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var id = store.GetString(Key);
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString();
            store.SetString(Key, id);
        }

        return id;
    }
}
