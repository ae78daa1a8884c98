using Quillmere.Engine.Platform;

namespace Quillmere.Desktop;

/// <summary>
/// The data folder a run works in: created, or narrowed, to owner-only, then locked for this process alone. When it
/// cannot be had, <see cref="Message"/> says why in one line and <see cref="ExitCode"/> is what the program ends with.
/// </summary>
internal sealed class DataFolderClaim
{
    /// <summary>The folder cannot be created or used.</summary>
    public const int UnusableExitCode = 2;

    private DataFolderClaim()
    {
    }

    /// <summary>Set when the claim succeeded.</summary>
    public DataFolder? Folder { get; private init; }

    /// <summary>Held for the process's lifetime; the kernel releases it when the process ends.</summary>
    public DataFolderLock? Lock { get; private init; }

    public string? Message { get; private init; }

    public int ExitCode { get; private init; }

    /// <param name="path">The folder from the command line; null for the per-user default.</param>
    public static DataFolderClaim Claim(string? path)
    {
        string? root = path;
        try
        {
            root ??= DataFolder.UserFolderPath();
            var folder = new DataFolder(root);
            var folderLock = DataFolderLock.TryAcquire(folder.Root);
            if (folderLock is null)
            {
                // Not a failure: the game the player asked for is already on the screen.
                return new DataFolderClaim { Message = $"Quillmere is already running with the data folder '{folder.Root}'.", ExitCode = 0 };
            }

            return new DataFolderClaim { Folder = folder, Lock = folderLock };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            string folder = root is null ? "the data folder" : $"the data folder '{root}'";
            return new DataFolderClaim { Message = $"Cannot use {folder}: {e.Message.ReplaceLineEndings(" ")}", ExitCode = UnusableExitCode };
        }
    }
}
