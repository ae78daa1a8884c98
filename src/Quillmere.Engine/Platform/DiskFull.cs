namespace Quillmere.Engine.Platform;

/// <summary>Tells a write that failed for want of room from other write failures.</summary>
public static class DiskFull
{
    // ENOSPC and EDQUOT as .NET reports them on Unix (the raw errno), ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    /// <summary>The errno .NET gives an <see cref="IOException"/> for a full disk on Unix.</summary>
    public const int UnixHResult = NoSpace;

    public static bool Is(Exception? exception) =>
        exception is IOException { HResult: NoSpace or QuotaExceeded or WindowsDiskFull or WindowsHandleDiskFull }
        || (exception?.InnerException is { } inner && Is(inner));
}
