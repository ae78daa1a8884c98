/*
 * Derives where one player's cloud-saved files sit on disk. The constructor computes each path
 * once from the root, the realm and the player's tag, and Of supplies those values from the
 * running platform.
 */
using System.Globalization;
using Core.Hosting;

namespace Core.Platform.SDK.CloudSaving;

/// <summary>Where a player's mirrored files and the local manifest live: under the data folder, per realm and player.</summary>
public sealed class LocalCloudDataPath
{
    public LocalCloudDataPath(string root, string cid, string pid, long gamerTag)
    {
        this.root = root;
        // The invariant culture keeps the folder name the same under any locale: tag 42 ends the
        // prefix with "42".
        prefix = Path.Combine("skyloft", "cloudsaving", cid, pid, gamerTag.ToString(CultureInfo.InvariantCulture));
        manifestPath = Path.GetFullPath(Path.Combine(root, prefix));
        dataPath = Path.Combine(manifestPath, "data");
    }

#pragma warning disable CA1051, SA1401 // the path's established field names
    public readonly string root;
    public readonly string prefix;
    public readonly string dataPath;
    public readonly string manifestPath;
#pragma warning restore CA1051, SA1401

    public static LocalCloudDataPath Of(PlatformService platform) =>
        new(HostServices.DataFolder.Root, platform.Cid, platform.Pid, platform.User.id);
}
