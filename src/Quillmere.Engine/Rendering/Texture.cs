namespace Quillmere.Engine.Rendering;

/// <summary>
/// An image the renderer uploads on first use. It comes from a resource file (decoded by the renderer)
/// or from RGBA pixels made in code; <see cref="Version"/> changes whenever the pixels do.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;

    private Texture(int width, int height, string? resourcePath, byte[]? encoded, byte[]? pixels)
    {
        Width = width;
        Height = height;
        ResourcePath = resourcePath;
        EncodedBytes = encoded;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The resource path this texture was loaded from, if any.</summary>
    public string? ResourcePath { get; }

    /// <summary>The encoded file (PNG) for textures loaded from resources.</summary>
    public byte[]? EncodedBytes { get; }

    /// <summary>RGBA pixels, row by row from the top, for textures made in code.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public bool HasPixels => _pixels is not null;

    public int Version { get; private set; }

    public static Texture FromEncoded(string resourcePath, byte[] encoded)
    {
        var (w, h) = ReadPngSize(encoded) ?? throw new InvalidDataException($"'{resourcePath}' is not a PNG image");
        return new Texture(w, h, resourcePath, encoded, null);
    }

    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel buffer must hold width × height RGBA pixels", nameof(rgba));
        }

        return new Texture(width, height, null, null, rgba);
    }

    public void SetPixels(byte[] rgba)
    {
        if (_pixels is null || rgba.Length != _pixels.Length)
        {
            throw new InvalidOperationException("Only a texture made from pixels can be given new pixels of the same size");
        }

        _pixels = rgba;
        Version++;
    }

    /// <summary>Reads width and height from a PNG's IHDR chunk.</summary>
    public static (int Width, int Height)? ReadPngSize(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }

        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        return w > 0 && h > 0 ? (w, h) : null;
    }
}
