using Core.Hosting;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace MWUtils;

/// <summary>The developer's wipe of all local data.</summary>
public static class TestingUtils
{
    public const string DataCacheFolderName = "DataCache";

    /// <summary>
    /// Clears the social-network identity; set by the social wrapper, which lives above the foundation. Nothing
    /// runs for it while unset.
    /// </summary>
    public static Action? ClearSocialIdentity
    {
        get => ClearSocialIdentityHook.ValueOrDefault;
        set => ClearSocialIdentityHook.Value = value;
    }

    private static readonly RunLocal<Action?> ClearSocialIdentityHook = new(RunLifetime.Run);

    /// <summary>
    /// Clears the social identity, runs the local data reset, deletes the puzzle cache folder with everything in it,
    /// and logs it. A file-system failure stops at that step.
    /// </summary>
    public static void ClearAllData()
    {
        ClearSocialIdentity?.Invoke();
        UtilityService.RemoveLocalSavedData();
        string cache = HostServices.DataFolder.PathOf(DataCacheFolderName);
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }

        HostServices.Logger.Info("All Local Data Destroyed!");
    }
}
