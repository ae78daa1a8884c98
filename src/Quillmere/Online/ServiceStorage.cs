using Core.Platform.SDK;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>
/// A service's answer that it had no room to store a write: 507 Insufficient Storage. Such a write changed nothing,
/// and the connection is fine, so the player is told about the storage instead of the network.
/// </summary>
public static class ServiceStorage
{
    public const int FullStatus = 507;

    /// <summary>
    /// Session setting with the folder of the embedded local service's data; empty when the services run elsewhere
    /// and their folder is not known here.
    /// </summary>
    public const string DataFolderSetting = "local_services_data_folder";

    public static bool IsFull(HttpResponse reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        return !reply.IsNetworkError && reply.StatusCode == FullStatus;
    }

    /// <summary>Whether a platform SDK failure (or one it was wrapped in) is the backend's storage-full answer.</summary>
    public static bool IsFull(Exception? error) => error switch
    {
        null => false,
        PlatformRequesterException { IsStorageFull: true } => true,
        AggregateException aggregate => aggregate.InnerExceptions.Any(IsFull),
        _ => IsFull(error.InnerException),
    };
}
