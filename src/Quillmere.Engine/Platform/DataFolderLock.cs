using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quillmere.Engine.Platform;

/// <summary>
/// One process's hold on a data folder: an exclusive lock on a file in it, kept until disposed. The lock is the
/// kernel's, not the file's existence, so it goes with the process however that ends and a crash never leaves the
/// folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file in the data folder. It stays empty; only the lock on it counts.</summary>
    public const string FileName = "instance.lock";

    // Linux values, the same on every architecture .NET runs on.
    private const int ORdWr = 0x2;
    private const int OCreat = 0x40;
    private const int OCloExec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int EWouldBlock = 11;

    private readonly IDisposable _hold;

    private DataFolderLock(IDisposable hold) => _hold = hold;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>, an existing folder. Answers null when another process (or another
    /// lock in this one) holds it; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when
    /// the lock file cannot be opened.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        return OperatingSystem.IsLinux() ? TryFlock(path) : TryOpenUnshared(path);
    }

    public void Dispose() => _hold.Dispose();

    /// <summary>
    /// flock on a descriptor of its own. .NET's FileShare.None takes the same lock but reports a held one as a plain
    /// IOException, and any shared open of the file takes a shared lock that would block the holder. Close-on-exec
    /// keeps a program the app starts (a browser for a link) from inheriting the lock and outliving the app with it.
    /// </summary>
    private static DataFolderLock? TryFlock(string path)
    {
        int fd = LibC.open(path, ORdWr | OCreat | OCloExec, (int)OwnerOnly.FileRights);
        if (fd < 0)
        {
            throw Failure(path, Marshal.GetLastPInvokeError());
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (LibC.flock(fd, LockExclusive | LockNonBlocking) == 0)
        {
            return new DataFolderLock(handle);
        }

        int error = Marshal.GetLastPInvokeError();
        handle.Dispose();
        return error == EWouldBlock ? null : throw Failure(path, error);
    }

    /// <summary>Elsewhere an unshared open is the lock; a sharing violation is a plain IOException.</summary>
    private static DataFolderLock? TryOpenUnshared(string path)
    {
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly.FileRights;
            }

            return new DataFolderLock(new FileStream(path, options));
        }
        catch (IOException e) when (e.GetType() == typeof(IOException))
        {
            return null;
        }
    }

    private static IOException Failure(string path, int error) =>
        new($"Cannot lock '{path}': {Marshal.GetPInvokeErrorMessage(error)}");
}
