using Core.Config;

namespace Managers;

/// <summary>
/// A write the service refused for want of storage: the player is told that the disk is full, once, and the request's
/// own failure message, which would blame the connection, does not cover it.
/// </summary>
public sealed partial class GameController
{
    // Texts that send the player to check the connection; none of them is true of a full disk.
    private static readonly HashSet<string> ConnectionMessages =
    [
        GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED,
        GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_FEATURE,
        GameModel.MESSAGE_UNABLE_TO_CONNECT_SERVER,
        GameModel.MESSAGE_UNABLE_TO_LOAD_EMOJI_CONFIG,
        GameModel.MESSAGE_STARTUP_FAILED,
    ];

    private string? _storageFullText;

    /// <summary>The disk-full text for the service's storage: naming its folder when it runs embedded here.</summary>
    public static string ServiceStorageFullMessage()
    {
        string folder = ConfigDatabase.GetString(ServiceStorage.DataFolderSetting);
        return folder.Length > 0 ? GameModel.MessageDiskFull(folder) : GameModel.MESSAGE_SERVICE_STORAGE_FULL;
    }

    /// <summary>Tells the player the service's storage is full, unless that window is already up.</summary>
    public void ShowServiceStorageFull()
    {
        if (!StorageFullShowing())
        {
            string text = ServiceStorageFullMessage();
            OpenMessage(text);
            _storageFullText = text;
        }
    }

    /// <summary>The publisher client's storage-full answers open the window, for as long as both live.</summary>
    public void WatchServiceStorage(MWApiManager api)
    {
        ArgumentNullException.ThrowIfNull(api);
        Listen<EventHandler>(h => api.StorageFull += h, h => api.StorageFull -= h, (_, _) => ShowServiceStorageFull());
    }

    /// <summary>Whether the storage-full message is on the screen.</summary>
    public bool StorageFullShowing() =>
        _storageFullText is { } text
        && sysMessageWinMgr?.MessageSysMsgPopup is { IsDestroyed: false, ShowPanel: true } window
        && window.message?.Text == text;

    /// <summary>A connection message that would replace the disk-full one still on the screen.</summary>
    private bool HidesStorageFull(string message) => ConnectionMessages.Contains(message) && StorageFullShowing();
}
