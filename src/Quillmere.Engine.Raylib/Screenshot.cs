using Quillmere.Engine.Platform;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quillmere.Engine.Raylib;

internal static class Screenshot
{
    /// <summary>
    /// Saves what has been drawn so far this frame as a PNG. Call between drawing and EndDrawing: after the buffer
    /// swap the back buffer's content is undefined.
    /// </summary>
    public static unsafe bool Capture(string path, ILogger logger)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            OwnerOnly.CreateFolder(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            logger.Error($"Cannot save a screenshot to '{path}'", e);
            return false;
        }

        // Quads still waiting in the batch are not on the screen yet.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Data is null)
            {
                logger.Error("Reading the screen for a screenshot failed");
                return false;
            }

            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
            {
                png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (png is null || size <= 0)
            {
                logger.Error("Encoding the screenshot failed");
                return false;
            }

            try
            {
                AtomicFile.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                RL.MemFree(png);
            }

            logger.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Error($"Cannot save a screenshot to '{full}'", e);
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
