/*
 * Builds a complete PNG in memory from a raw pixel array. Encode checks the sizes, puts a filter
 * byte before each row, compresses the rows as one zlib stream and wraps the result in three
 * chunks. Chunk frames each with its length and a checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quillmere.Tools;

/// <summary>Writes 8-bit PNG files from rows of pixels, so the generated art needs no imaging library.</summary>
public static class PngEncoder
{
    /// <summary>Encodes <paramref name="pixels"/>, rows top to bottom, 3 (RGB) or 4 (RGBA) bytes a pixel.</summary>
    public static byte[] Encode(int width, int height, int channels, byte[] pixels)
    {
        if (channels is not (3 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "3 (RGB) or 4 (RGBA)");
        }

        int stride = width * channels;
        if (pixels.Length != height * stride)
        {
            throw new ArgumentException($"{width}×{height}×{channels} pixels need {height * stride} bytes, not {pixels.Length}", nameof(pixels));
        }

        // The extra byte per row needs no write, as a new array is zeroed. A 2×1 RGB image has a
        // stride of 6 and takes 7 bytes here.
        var raw = new byte[height * (stride + 1)];
        for (int y = 0; y < height; y++)
        {
            // Each row starts with its filter byte: none.
            Array.Copy(pixels, y * stride, raw, (y * (stride + 1)) + 1, stride);
        }

        using var compressed = new MemoryStream();
        // This block must end before the bytes are read: disposing the ZLibStream writes its last
        // block and checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: deflate, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = channels == 4 ? (byte)6 : (byte)2; // colour type: RGBA or RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. The first call's state feeds the
        // second, as if both arrays were one, so the inversion comes only at the end.
        uint crc = Crc32(Crc32(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc;
    }
}
