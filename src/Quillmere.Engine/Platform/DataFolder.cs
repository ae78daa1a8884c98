namespace Quillmere.Engine.Platform;

/// <summary>A folder on disk for the app's files, open to its owner only. Paths handed to it stay inside it.</summary>
public sealed class DataFolder : IDataFolder, IDisposable
{
    private readonly bool _temporary;

    /// <summary>
    /// Creates the folder owner-only when missing, and narrows it to owner-only when it exists with wider access.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it can be neither.
    /// </summary>
    public DataFolder(string root)
        : this(root, temporary: false)
    {
    }

    private DataFolder(string root, bool temporary)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        OwnerOnly.CreateFolder(Root);
        NarrowedFrom = NarrowToOwner(Root);
        _temporary = temporary;
    }

    public string Root { get; }

    /// <summary>The folder's mode before it was narrowed to owner-only; null when nobody else had access. For the log.</summary>
    public UnixFileMode? NarrowedFrom { get; }

    /// <summary>The per-user folder, created or narrowed to owner-only: see <see cref="UserFolderPath"/>.</summary>
    public static DataFolder ForUser(string appFolderName = "quillmere") => new(UserFolderPath(appFolderName));

    /// <summary>
    /// $XDG_DATA_HOME/<paramref name="appFolderName"/>, else ~/.local/share/<paramref name="appFolderName"/>. Throws
    /// <see cref="InvalidOperationException"/> when neither is known.
    /// </summary>
    public static string UserFolderPath(string appFolderName = "quillmere")
    {
        ArgumentException.ThrowIfNullOrEmpty(appFolderName);
        if (appFolderName.IndexOfAny(['/', '\\']) >= 0 || appFolderName is "." or "..")
        {
            throw new ArgumentException("The app folder name must be a single folder name", nameof(appFolderName));
        }

        return Path.Combine(UserDataHome(), appFolderName);
    }

    /// <summary>A fresh empty folder under the system's temp folder, deleted with its content on <see cref="Dispose"/>.</summary>
    public static DataFolder CreateTemporary() => new(Directory.CreateTempSubdirectory("quillmere-").FullName, temporary: true);

    public string PathOf(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (relativePath.Length == 0)
        {
            return Root;
        }

        if (Path.IsPathRooted(relativePath) || relativePath.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{relativePath}' is not a relative path", nameof(relativePath));
        }

        string full = Path.GetFullPath(Path.Combine(Root, relativePath));
        string trimmed = Path.TrimEndingDirectorySeparator(full);
        if (!trimmed.Equals(Root, StringComparison.Ordinal) && !full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{relativePath}' leaves the data folder", nameof(relativePath));
        }

        return full;
    }

    public void WriteAllText(string relativePath, string text)
    {
        string path = PathForWrite(relativePath);
        AtomicFile.WriteAllText(path, text);
    }

    public void WriteAllBytes(string relativePath, ReadOnlySpan<byte> bytes)
    {
        string path = PathForWrite(relativePath);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        if (_temporary && Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    /// <summary>Takes group and other rights away, keeping the owner's as they are. Answers the mode before, when it changed.</summary>
    private static UnixFileMode? NarrowToOwner(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        UnixFileMode mode = File.GetUnixFileMode(folder);
        if ((mode & OwnerOnly.OthersRights) == 0)
        {
            return null;
        }

        File.SetUnixFileMode(folder, mode & ~OwnerOnly.OthersRights);
        return mode;
    }

    private string PathForWrite(string relativePath)
    {
        string path = PathOf(relativePath);
        if (Path.TrimEndingDirectorySeparator(path).Equals(Root, StringComparison.Ordinal))
        {
            throw new ArgumentException("A file name is needed", nameof(relativePath));
        }

        string parent = Path.GetDirectoryName(path)!;
        OwnerOnly.CreateFolder(parent);
        return path;
    }

    private static string UserDataHome()
    {
        // The XDG rules say a relative value is invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return xdg;
        }

        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException("The user's home folder is unknown; set XDG_DATA_HOME");
        }

        return Path.Combine(home, ".local", "share");
    }
}
