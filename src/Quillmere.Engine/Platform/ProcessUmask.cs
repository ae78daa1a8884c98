namespace Quillmere.Engine.Platform;

/// <summary>The process's file creation mask. It is process-wide: set it before other threads create files.</summary>
public static class ProcessUmask
{
    /// <summary>Sets the mask and answers the one it replaces. Does nothing on Windows.</summary>
    public static UnixFileMode Set(UnixFileMode mask)
    {
        if (OperatingSystem.IsWindows())
        {
            return UnixFileMode.None;
        }

        return (UnixFileMode)LibC.umask((uint)mask);
    }
}
