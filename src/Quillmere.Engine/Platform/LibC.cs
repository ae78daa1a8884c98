/*
 * Binds file, lock, socket, poll and event counter functions of libc, with constants for their
 * arguments and results. LoopbackConnect uses the socket part in order: Socket, Connect, Poll,
 * GetSockOpt, then close. A failed call reports through its return value, not an exception, and
 * Marshal.GetLastPInvokeError gives the error number only for imports marked SetLastError.
 */
using System.Runtime.InteropServices;

namespace Quillmere.Engine.Platform;

/// <summary>
/// The few C library calls made straight: folder fsync, the umask and advisory locks, which .NET does not expose, and
/// the sockets, polls and event counter of the idle window's checks and wait, where the managed classes cost more than
/// the call. Unix only.
/// </summary>
// CA2101 does not know UTF-8 marshalling.
#pragma warning disable CA2101, SYSLIB1054
internal static unsafe partial class LibC
{
    public const int ORdOnly = 0;

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>
    /// The same C function with its optional third argument, which matters only when the flags ask
    /// to create a file; the umask then clears bits from it.
    /// </summary>
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    internal static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    internal static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    internal static extern int flock(int fd, int operation);

    /// <summary>
    /// Sets the mask of the whole process and returns the previous one, so reading it means setting
    /// it and putting the old value back.
    /// </summary>
    [DllImport("libc")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    internal static extern uint umask(uint mask);

    public const int SockStream = 1;
    public const int SockNonBlock = 0x800;
    public const int SockCloexec = 0x80000;
    public const short PollIn = 0x1;
    public const short PollOut = 0x4;
    public const int EIntr = 4;
    /// <summary>
    /// A non-blocking Connect that fails with this number is still under way. LoopbackConnect then
    /// polls for PollOut and reads the outcome with GetSockOpt; other numbers count as a refusal
    /// there.
    /// </summary>
    public const int EInProgress = 115;

    /// <summary>
    /// Field order and sizes must match the C struct pollfd (4 + 2 + 2 = 8 bytes), because Poll
    /// takes a raw pointer and the kernel writes Revents in place.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", EntryPoint = "socket")]
    internal static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "connect", SetLastError = true)]
    internal static partial int Connect(int socket, byte* address, uint length);

    [LibraryImport("libc", EntryPoint = "getsockopt")]
    internal static partial int GetSockOpt(int socket, int level, int name, void* value, uint* length);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    internal static partial int Poll(PollFd* fds, nuint count, int timeout);

    [LibraryImport("libc", EntryPoint = "eventfd")]
    internal static partial int EventFd(uint initial, int flags);

    [LibraryImport("libc", EntryPoint = "read")]
    internal static partial nint Read(int fd, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "write")]
    internal static partial nint Write(int fd, void* buffer, nuint count);
}
#pragma warning restore CA2101, SYSLIB1054
