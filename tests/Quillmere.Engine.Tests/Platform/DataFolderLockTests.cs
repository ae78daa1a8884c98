/*
 * Checks that a data folder can be locked by one holder at a time. TryAcquire has three outcomes:
 * a lock to dispose, null when somebody else holds it, and an exception when the lock file cannot
 * be made. The tests cover each, and also that disposing frees the lock at once.
 */
using System.Diagnostics;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly DataFolder _folder = DataFolder.CreateTemporary();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void One_holder_per_folder_until_it_lets_go_and_other_folders_are_free()
    {
        using var other = DataFolder.CreateTemporary();
        var first = DataFolderLock.TryAcquire(_folder.Root);
        Assert.NotNull(first);

        // Refused even within the same process, so the lock does not merely tell processes apart.
        Assert.Null(DataFolderLock.TryAcquire(_folder.Root));
        using (var beside = DataFolderLock.TryAcquire(other.Root))
        {
            Assert.NotNull(beside);
        }

        first.Dispose();
        using var again = DataFolderLock.TryAcquire(_folder.Root);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_program_started_while_holding_it_does_not_keep_it()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var held = DataFolderLock.TryAcquire(_folder.Root)!;
        // The child starts while the lock is held and outlives the check; had it inherited the
        // lock's handle, the folder could stay locked after Dispose.
        using var child = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            held.Dispose();

            using var again = DataFolderLock.TryAcquire(_folder.Root);
            Assert.NotNull(again);
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }
    }

    [Fact]
    public void A_folder_where_the_lock_file_cannot_be_made_throws()
    {
        // A directory with the lock file's name stops the file from being opened.
        Directory.CreateDirectory(_folder.PathOf(DataFolderLock.FileName));

        Assert.ThrowsAny<IOException>(() => DataFolderLock.TryAcquire(_folder.Root));
    }
}
