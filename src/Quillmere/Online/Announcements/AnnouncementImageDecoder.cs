using System.Globalization;
using Quillmere.Engine.Rendering;
using StbImageSharp;

namespace Managers.Announcements;

/// <summary>
/// Turns a downloaded PNG or JPEG into a texture of RGBA pixels. Pictures over the byte or pixel limits are refused
/// before decoding, so a hostile header cannot make it allocate gigabytes. Safe to call off the main thread.
/// </summary>
public static class AnnouncementImageDecoder
{
    /// <summary>The largest file taken: far above a popup picture.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>The longest side taken, in pixels.</summary>
    public const int MaxSide = 4096;

    /// <summary>Decodes <paramref name="encoded"/>; null with the reason in <paramref name="error"/> when it is refused or unreadable.</summary>
    public static Texture? Decode(byte[] encoded, out string error)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (encoded.Length == 0 || encoded.Length > MaxBytes)
        {
            error = "the file has " + encoded.Length + " bytes (at most " + MaxBytes + ")";
            return null;
        }

        // A PNG states its size up front; refuse a huge one before the decoder reads anything else.
        if (Texture.ReadPngSize(encoded) is { } png && !WithinLimits(png.Width, png.Height))
        {
            error = SizeError(png.Width, png.Height);
            return null;
        }

        // The decoder fills a cut-off JPEG with grey; one without its end marker is refused instead.
        if (encoded is [0xFF, 0xD8, ..] && encoded.AsSpan().LastIndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) < 2)
        {
            error = "the JPEG file is cut off";
            return null;
        }

        try
        {
            using (var header = new MemoryStream(encoded, writable: false))
            {
                if (ImageInfo.FromStream(header) is not { } info)
                {
                    error = "not a PNG or JPEG picture";
                    return null;
                }

                if (!WithinLimits(info.Width, info.Height))
                {
                    error = SizeError(info.Width, info.Height);
                    return null;
                }
            }

            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            if (image?.Data is not { } pixels || pixels.Length != image.Width * image.Height * 4)
            {
                error = "the picture could not be decoded";
                return null;
            }

            error = string.Empty;
            return Texture.FromPixels(image.Width, image.Height, pixels);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or IOException || e.GetType() == typeof(Exception))
        {
            // The decoder reports a broken file with a plain exception.
            error = "the picture could not be decoded: " + e.Message;
            return null;
        }
    }

    private static bool WithinLimits(int width, int height) => width > 0 && height > 0 && width <= MaxSide && height <= MaxSide;

    private static string SizeError(int width, int height) =>
        string.Create(CultureInfo.InvariantCulture, $"the picture is {width} × {height} pixels (at most {MaxSide} a side)");
}
