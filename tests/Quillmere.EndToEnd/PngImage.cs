/*
 * Turns a PNG screenshot into plain RGBA bytes and answers questions about where its colours lie,
 * so that window tests can check what was drawn and find places to click. Read walks the file's
 * chunks, gathers the compressed data and hands it to Decode, which inflates it, undoes the row
 * filters through Unfilter and Paeth, and builds the image. The query methods then scan the
 * decoded pixels without changing them and compare exact colours, with no tolerance. Areas come
 * back as PixelRect values, whose right and bottom edges lie one past the last pixel.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quillmere.EndToEnd;

/// <summary>A small PNG decoder for 8-bit RGB and RGBA images without interlacing, enough to inspect screenshots.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels row by row from the top, four bytes each.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// The big-endian read puts red in the top byte, giving 0xRRGGBBAA. Callers that compare with a
    /// 0xRRGGBB colour must therefore shift right by 8 first, which drops alpha.
    /// </summary>
    public uint Pixel(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(i, 4));
    }

    /// <summary>How many pixels have each colour (0xRRGGBB; alpha is ignored).</summary>
    public Dictionary<uint, int> CountColours()
    {
        var counts = new Dictionary<uint, int>();
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            uint rgb = (uint)((Rgba[i] << 16) | (Rgba[i + 1] << 8) | Rgba[i + 2]);
            counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
        }

        return counts;
    }

    /// <summary>The middle of the pixels of one colour (0xRRGGBB) as fractions of the width and height; null when there are none.</summary>
    public (float X, float Y)? Centre(uint rgb)
    {
        long sumX = 0, sumY = 0, count = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (Pixel(x, y) >> 8 == rgb)
                {
                    sumX += x;
                    sumY += y;
                    count++;
                }
            }
        }

        // The averages are of pixel indexes, divided by the image size: pixels at x 10 and 20 in
        // an image 100 wide give 0.15. The zero check comes first because the division would
        // otherwise give NaN.
        return count == 0 ? null : ((float)sumX / count / Width, (float)sumY / count / Height);
    }

    /// <summary>How many pixels of one colour (0xRRGGBB) lie inside <paramref name="area"/>.</summary>
    public int Count(uint rgb, PixelRect area)
    {
        int count = 0;
        // The area is clamped to the image, so the part of a rectangle that hangs over an edge
        // adds nothing, and an empty rectangle counts 0.
        for (int y = Math.Max(0, area.Top); y < Math.Min(Height, area.Bottom); y++)
        {
            for (int x = Math.Max(0, area.Left); x < Math.Min(Width, area.Right); x++)
            {
                if (Pixel(x, y) >> 8 == rgb)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>The smallest rectangle holding every pixel of one colour; null when there are none.</summary>
    public PixelRect? Bounds(uint rgb)
    {
        // Starts inside out, so the first match sets all four edges; right staying at -1 means
        // that no pixel matched.
        int left = Width, top = Height, right = -1, bottom = -1;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (Pixel(x, y) >> 8 == rgb)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        return right < 0 ? null : new PixelRect(left, top, right + 1, bottom + 1);
    }

    /// <summary>
    /// The connected areas of one colour (four-neighbour), each as its bounding rectangle, largest first; areas of
    /// fewer than <paramref name="minPixels"/> pixels (text, anti-aliased edges) are left out.
    /// </summary>
    public List<PixelRect> Regions(uint rgb, int minPixels)
    {
        // Flood fill over flat indexes (y * Width + x), with an explicit stack so that a large
        // area cannot exhaust the call stack.
        var seen = new bool[Width * Height];
        var found = new List<(PixelRect Rect, int Pixels)>();
        var stack = new Stack<int>();
        for (int start = 0; start < seen.Length; start++)
        {
            if (seen[start] || Pixel(start % Width, start / Width) >> 8 != rgb)
            {
                continue;
            }

            int left = Width, top = Height, right = -1, bottom = -1, pixels = 0;
            // Pixels are marked when pushed, not when popped; otherwise a pixel reached from two
            // neighbours would be stacked and counted twice.
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                int x = i % Width, y = i / Width;
                pixels++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
                foreach (var (nx, ny) in (ReadOnlySpan<(int, int)>)[(x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1)])
                {
                    int n = (ny * Width) + nx;
                    // The range checks must stay ahead of the seen lookup. In an image 10 wide,
                    // the left neighbour of (0, 3) gets n = 29, which is really pixel (9, 2) at
                    // the end of the row above.
                    if (nx >= 0 && ny >= 0 && nx < Width && ny < Height && !seen[n] && Pixel(nx, ny) >> 8 == rgb)
                    {
                        seen[n] = true;
                        stack.Push(n);
                    }
                }
            }

            if (pixels >= minPixels)
            {
                found.Add((new PixelRect(left, top, right + 1, bottom + 1), pixels));
            }
        }

        // Size means matching pixels, not rectangle area, so a thin frame can rank below a smaller
        // solid block. The sort is stable: equal sizes keep the order in which the scan from the
        // top met them.
        return [.. found.OrderByDescending(f => f.Pixels).Select(f => f.Rect)];
    }

    /// <summary>Red, green and blue summed: a darker pixel has a smaller sum.</summary>
    public int Brightness(int x, int y)
    {
        uint p = Pixel(x, y);
        return (int)((p >> 24) + ((p >> 16) & 0xFF) + ((p >> 8) & 0xFF));
    }

    public static PngImage Read(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("Not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so 12 bytes
        // is the smallest one. IEND has no data, hence the <= that still admits it at the very end
        // of the file.
        while (pos + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos, 4));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    byte depth = data[8], colour = data[9], interlace = data[12];
                    // Colour type 2 is RGB and 6 is RGBA; 0 marks the rest, which the check below
                    // rejects.
                    channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
                    if (depth != 8 || channels == 0 || interlace != 0)
                    {
                        throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}");
                    }

                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, so the pieces are
                    // joined in file order before anything is inflated.
                    idat.Write(data);
                    break;
                case "IEND":
                    return Decode(width, height, channels, idat.ToArray());
            }

            pos += 12 + length;
        }

        throw new InvalidDataException("PNG ends without IEND");
    }

    private static PngImage Decode(int width, int height, int channels, byte[] compressed)
    {
        int stride = width * channels;
        // Each row is stored as one filter byte followed by its pixels: an RGB row 450 wide takes
        // 1 + 1350 bytes. ReadExactly throws if the stream holds less than the full height.
        var raw = new byte[height * (stride + 1)];
        using (var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
        }

        var rgba = new byte[width * height * 4];
        // Stays all zero for the top row, as PNG filtering expects. After each row the two buffers
        // swap, so this one holds the unfiltered row above and the other is overwritten.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, (y * (stride + 1)) + 1, line, 0, stride);
            Unfilter(filter, line, previous, channels);
            for (int x = 0; x < width; x++)
            {
                int o = ((y * width) + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[(x * channels) + 1];
                rgba[o + 2] = line[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? line[(x * channels) + 3] : (byte)255;
            }

            (previous, line) = (line, previous);
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Works in place from left to right, because the left neighbour must already be restored when
    /// a byte is rebuilt. bpp is the bytes per pixel, so a byte is predicted from the same channel
    /// of its neighbours.
    /// </summary>
    private static void Unfilter(int filter, byte[] line, byte[] previous, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0;
            int b = previous[i];
            int c = i >= bpp ? previous[i - bpp] : 0;
            // The casts keep the low eight bits, as the format's arithmetic is modulo 256: 200 +
            // 100 gives 44. The average is taken in int, so a + b does not wrap before it is
            // halved.
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + ((a + b) / 2)),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour nearest to a + b - c. With a = 10, b = 20 and c = 12 the estimate is
        // 18, the distances are 8, 2 and 6, and b wins. Ties go to a, then b; the order is part of
        // the format, and changing it would corrupt the pixels that follow.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>A rectangle of pixels: left and top inside, right and bottom just outside.</summary>
internal readonly record struct PixelRect(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left;

    public int Height => Bottom - Top;

    public int Area => Width * Height;

    /// <summary>
    /// Integer halving still lands on a pixel inside a non-empty rectangle: left 10 and right 13
    /// give 11, the middle of 10, 11 and 12.
    /// </summary>
    public (int X, int Y) Centre => ((Left + Right) / 2, (Top + Bottom) / 2);

    /// <summary>
    /// Shared edges count as inside, so a rectangle contains itself.
    /// </summary>
    public bool Contains(PixelRect other) => other.Left >= Left && other.Top >= Top && other.Right <= Right && other.Bottom <= Bottom;
}
