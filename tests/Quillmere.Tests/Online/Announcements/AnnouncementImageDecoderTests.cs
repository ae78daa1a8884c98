/*
 * Checks that the announcement picture decoder accepts PNG and JPEG files, and that it answers
 * damaged, oversized or non-picture input with null and an error text. Sound samples are read from
 * the Content folder beside the test binaries. The refused ones are cut from those samples, padded
 * past the byte limit, or built by hand as a bare PNG header.
 */
using System.Buffers.Binary;
using Managers.Announcements;

namespace Quillmere.Tests.Online.Announcements;

public sealed class AnnouncementImageDecoderTests
{
    private static byte[] ContentPicture(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Content", "announcements", name));

    [Theory]
    [InlineData("welcome.png", 800, 400)]
    [InlineData("coins.jpg", 800, 450)]
    [InlineData("video-still.jpg", 640, 360)]
    public void A_png_or_jpeg_decodes_to_its_size(string name, int width, int height)
    {
        var texture = AnnouncementImageDecoder.Decode(ContentPicture(name), out string error);

        Assert.True(texture is not null, error);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        // Four bytes per pixel: 800 × 400 gives 1,280,000.
        Assert.Equal(width * height * 4, texture.Pixels.Length);

        // Opaque pictures stay opaque in the RGBA pixels.
        Assert.Equal(255, texture.Pixels[3]);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        byte[] png = ContentPicture("welcome.png");
        byte[] jpeg = ContentPicture("coins.jpg");
        // One byte over the limit, with real PNG bytes at the front so that it still begins like a
        // picture.
        byte[] huge = new byte[AnnouncementImageDecoder.MaxBytes + 1];
        png.AsSpan(0, 64).CopyTo(huge);
        return new TheoryData<string, byte[]>
        {
            { "a truncated PNG", png[..(png.Length / 3)] },
            { "a truncated JPEG", jpeg[..(jpeg.Length / 3)] },
            { "a PNG header of 20,000 × 20,000 pixels", HeaderOnlyPng(20_000, 20_000) },
            { "a body over the byte limit", huge },
            { "text that is no picture", "<html>not found</html>"u8.ToArray() },
            { "nothing", [] },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_or_oversized_file_is_refused_without_a_crash(string name, byte[] file)
    {
        Assert.Null(AnnouncementImageDecoder.Decode(file, out string error));
        Assert.False(string.IsNullOrEmpty(error), name);
        if (name.Contains("20,000", StringComparison.Ordinal))
        {
            // Refused for its size, before any pixels were asked for.
            Assert.True(error.Contains("20000 × 20000", StringComparison.Ordinal), error);
        }
    }

    /// <summary>The signature and an image header chunk, nothing else: a claim of size with no pixels behind it.</summary>
    private static byte[] HeaderOnlyPng(int width, int height)
    {
        // 8 signature bytes, then a 25-byte chunk: 4 for length, 4 for type, 13 of data and 4 of
        // checksum.
        var bytes = new byte[8 + 25];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // Bit depth 8 and colour type 6, which is RGBA; the three data bytes after them stay zero.
        bytes[24] = 8;
        bytes[25] = 6;
        // The checksum covers type and data, 4 + 13 = 17 bytes from offset 12, but not the length
        // field.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), Crc32(bytes.AsSpan(12, 17)));
        return bytes;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        // The CRC-32 that PNG uses: lowest bit first, starting from all ones and inverted at the
        // end.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }
}
