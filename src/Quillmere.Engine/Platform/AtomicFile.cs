using System.Security.Cryptography;
using System.Text;

namespace Quillmere.Engine.Platform;

/// <summary>
/// Replaces files whole: the new content goes to a temporary file in the same folder, is flushed to disk and
/// renamed over the target, then the folder is flushed, so a crash leaves either the old file or the new one.
/// Files are owner-only unless a caller asks for another mode.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Test seam: runs after the temporary file is written and flushed, before the rename. Arguments: temp path, target path.</summary>
    internal static readonly AsyncLocal<Action<string, string>?> BeforeRename = new();

    public static void WriteAllText(string path, string text, UnixFileMode mode = OwnerOnly.FileRights)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Utf8NoBom.GetBytes(text), mode);
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode mode = OwnerOnly.FileRights)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string target = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(target) ?? throw new ArgumentException("A file path is needed", nameof(path));
        string temp = Path.Combine(folder, "." + Path.GetFileName(target) + "." + RandomSuffix() + ".tmp");

        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = mode;
            }

            using (var stream = new FileStream(temp, options))
            {
                // The create mode is filtered by the umask; set it exactly before any data or the real name.
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(stream.SafeFileHandle, mode);
                }

                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeRename.Value?.Invoke(temp, target);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        FlushFolder(folder);
    }

    private static string RandomSuffix() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Makes the rename itself durable. Best effort: where the OS cannot fsync a folder, the rename is still atomic.</summary>
    private static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        try
        {
            int fd = LibC.open(folder, LibC.ORdOnly);
            if (fd < 0)
            {
                return;
            }

            _ = LibC.fsync(fd);
            _ = LibC.close(fd);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
