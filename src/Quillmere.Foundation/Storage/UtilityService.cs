using Core.Hosting;
using Managers;
using Quillmere.Engine.Platform;

/// <summary>The full local data reset.</summary>
public static class UtilityService
{
    public const string ProfilePictureName = "Profile.png";

    /// <summary>
    /// Deletes the "*.json" files directly in the data folder (not in sub-folders), the profile picture and the
    /// reset keys, then saves the store. A file-system failure stops the reset at that step.
    /// </summary>
    public static void RemoveLocalSavedData()
    {
        IDataFolder folder = HostServices.DataFolder;
        foreach (string file in Directory.EnumerateFiles(folder.Root, "*.json", SearchOption.TopDirectoryOnly))
        {
            // The pattern alone would also match longer extensions on some platforms.
            if (string.Equals(Path.GetExtension(file), ".json", StringComparison.Ordinal))
            {
                File.Delete(file);
            }
        }

        File.Delete(folder.PathOf(ProfilePictureName));
        LocalStorageManager.DeleteAll();
        LocalStorageManager.Save();
    }
}
