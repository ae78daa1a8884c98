using Microsoft.Extensions.Logging;

namespace Quillmere.LocalServices.Storage;

/// <summary>
/// Folders 0700 and files 0600, set exactly after creation so that no umask widens or narrows them.
/// On Windows the folder's inherited access applies and nothing here changes it.
/// </summary>
internal static class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode OthersAccess =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Creates the folder and each missing parent owner-only. An existing folder that others may enter is narrowed
    /// to 0700 and the log says so; parents that already exist are not the service's to change.
    /// </summary>
    public static void PrepareFolder(string path, ILogger log)
    {
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        if (Directory.Exists(folder))
        {
            var mode = File.GetUnixFileMode(folder);
            if ((mode & OthersAccess) != 0)
            {
                File.SetUnixFileMode(folder, FolderMode);
                log.LogWarning("The data folder {Folder} was open to other users ({Mode}); it is now owner-only", folder, Octal(mode));
            }

            return;
        }

        var missing = new Stack<string>();
        for (var p = folder; !string.IsNullOrEmpty(p) && !Directory.Exists(p); p = Path.GetDirectoryName(p))
        {
            missing.Push(p);
        }

        foreach (var created in missing)
        {
            Directory.CreateDirectory(created, FolderMode);
            File.SetUnixFileMode(created, FolderMode);
        }
    }

    /// <summary>Creates an empty owner-only file unless something is already there.</summary>
    public static void CreateFile(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        try
        {
            using var stream = new FileStream(path, options);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(stream.SafeFileHandle, FileMode);
            }
        }
        catch (IOException) when (File.Exists(path) || Directory.Exists(path))
        {
            // Made by another process meanwhile; NarrowFile sees to its mode.
        }
    }

    /// <summary>Takes group and other access off an existing file; the log says so. Absent files are left absent.</summary>
    public static void NarrowFile(string path, ILogger log)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return;
        }

        var mode = File.GetUnixFileMode(path);
        if ((mode & OthersAccess) != 0)
        {
            File.SetUnixFileMode(path, mode & ~OthersAccess);
            log.LogWarning("{File} was open to other users ({Mode}); it is now owner-only", path, Octal(mode));
        }
    }

    private static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode & 0x1FF, 8);
}
