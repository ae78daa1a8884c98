/*
 * Parses a TrueType/OpenType file into glyph, advance, kerning and line metrics, then answers
 * measurements in font units or scaled to a size. The constructor parses in a fixed order, since
 * the counts and vertical metrics it reads early bound or feed the later tables. Measuring a
 * codepoint goes through GlyphIndex to a unit value and then through Scale. Kerning comes either
 * from pairs decoded up front out of 'kern', or from GPOS subtables that are located at
 * construction and read from FileBytes on demand, with results kept in a small shared cache.
 */
using System.Buffers.Binary;
using System.Text;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Rendering;

/// <summary>
/// A font file the app ships, identified by its resource path. Layout measures glyphs from the file's own metrics
/// in every host, and the window renders from the same file, so text is laid out identically with or without a window.
/// </summary>
/// <remarks>
/// Sizes follow the window's rasteriser: a face drawn at size S is scaled so that ascender − descender (from 'hhea')
/// spans S units, and a line is S units tall (the line gap is not used). Instances are immutable after construction
/// and safe to share between threads.
/// </remarks>
public sealed class FontFace
{
    private const int BmpSize = 0x10000;
    /// <summary>
    /// Tied to the hash in KerningUnits: the mask needs a power of two, and the shift by 20 leaves
    /// 12 bits, which is 4096 slots. Change them together.
    /// </summary>
    private const int KernCacheSize = 4096;

    // Codepoint → glyph for the Basic Multilingual Plane; the rest lives in sorted cmap groups.
    private readonly ushort[] _bmp = new ushort[BmpSize];
    /// <summary>
    /// Parallel arrays sorted by start: entry i maps the codepoints from _groupStart[i] to
    /// _groupEnd[i] inclusive, beginning at glyph _groupGlyph[i]. Empty when a format 4 map was
    /// chosen.
    /// </summary>
    private readonly uint[] _groupStart;
    private readonly uint[] _groupEnd;
    private readonly uint[] _groupGlyph;
    private readonly ushort[] _advances;
    /// <summary>
    /// Keyed by left glyph &lt;&lt; 16 | right glyph. Null unless GPOS gave no usable subtable and
    /// the file has a 'kern' table.
    /// </summary>
    private readonly Dictionary<uint, short>? _kernPairs;
    /// <summary>
    /// Absolute offsets into FileBytes, with -1 closing each lookup.
    /// </summary>
    private readonly int[] _pairSubtables;

    // Direct-mapped cache of GPOS results: (left << 16 | right) << 16 | (ushort)value, 0 = empty. Single 64-bit
    // reads and writes keep it safe to share between threads without locks.
    private readonly long[] _kernCache = new long[KernCacheSize];
    private readonly float _unitsPerSize;
    /// <summary>
    /// Measured upward from the baseline, so an underline below it is negative; UnderlineOffset
    /// flips the sign.
    /// </summary>
    private int _underlinePosition;
    private int _underlineThickness;
    private int _strikeoutPosition;
    private int _strikeoutThickness;

    /// <summary>
    /// Keeps the caller's array without copying it. GPOS kerning reads it for the life of the face,
    /// so it must not be modified afterwards.
    /// </summary>
    public FontFace(string resourcePath, byte[] fileBytes)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        ArgumentNullException.ThrowIfNull(fileBytes);
        ResourcePath = resourcePath;
        FileBytes = fileBytes;

        try
        {
            var tables = ReadTableDirectory(fileBytes, resourcePath);
            ReadOnlySpan<byte> data = fileBytes;

            ReadOnlySpan<byte> head = Table(data, tables, "head", 54, resourcePath);
            if (BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != 0x5F0F3CF5)
            {
                throw NotAFont(resourcePath, "bad 'head' magic number");
            }

            UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
            if (UnitsPerEm is < 16 or > 16384)
            {
                throw NotAFont(resourcePath, "unitsPerEm out of range");
            }

            ReadOnlySpan<byte> hhea = Table(data, tables, "hhea", 36, resourcePath);
            Ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
            Descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
            LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
            int numberOfHMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
            // Scale divides by this difference. Ascender 800 and descender -200 give 1000 units; a
            // descender of +800 would give 0 and is refused.
            if (Ascender - Descender <= 0)
            {
                throw NotAFont(resourcePath, "ascender is not above descender");
            }

            _unitsPerSize = Ascender - Descender;

            ReadOnlySpan<byte> maxp = Table(data, tables, "maxp", 6, resourcePath);
            // Must be set before ReadCmap, whose readers turn glyphs at or above this count into
            // 0.
            GlyphCount = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
            // ReadAdvances needs at least one metric to repeat and room for all of them in an
            // array of GlyphCount entries.
            if (GlyphCount == 0 || numberOfHMetrics == 0 || numberOfHMetrics > GlyphCount)
            {
                throw NotAFont(resourcePath, "glyph counts are inconsistent");
            }

            _advances = ReadAdvances(Table(data, tables, "hmtx", numberOfHMetrics * 4, resourcePath), numberOfHMetrics, GlyphCount);
            (_groupStart, _groupEnd, _groupGlyph) = ReadCmap(Table(data, tables, "cmap", 4, resourcePath), resourcePath);

            (FamilyName, StyleName) = ReadNames(tables.TryGetValue("name", out var name) ? data.Slice(name.Offset, name.Length) : default);
            if (FamilyName.Length == 0)
            {
                FamilyName = Path.GetFileNameWithoutExtension(resourcePath);
            }

            // Its defaults come from UnitsPerEm and Ascender, so both must already be set.
            ReadDecorationMetrics(data, tables);
            _pairSubtables = tables.TryGetValue("GPOS", out var gpos) ? FindKerningSubtables(data, gpos) : [];
            // 'kern' is only a fallback, so the two sources never add up for the same pair.
            if (_pairSubtables.Length == 0 && tables.TryGetValue("kern", out var kern))
            {
                _kernPairs = ReadKernTable(data.Slice(kern.Offset, kern.Length));
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Slices and big-endian reads throw these when a length or offset inside a table is
            // wrong. The InvalidDataException from NotAFont does not match the filter and keeps
            // its more specific message.
            throw NotAFont(resourcePath, "a table runs past the end of the file");
        }
    }

    public string ResourcePath { get; }

    public byte[] FileBytes { get; }

    /// <summary>The typographic family name from the 'name' table (the file name when the table has none).</summary>
    public string FamilyName { get; }

    /// <summary>The style name from the 'name' table, e.g. "Bold Italic" (empty when absent).</summary>
    public string StyleName { get; }

    public int UnitsPerEm { get; }

    /// <summary>'hhea' ascender in font units.</summary>
    public int Ascender { get; }

    /// <summary>'hhea' descender in font units (negative below the baseline).</summary>
    public int Descender { get; }

    /// <summary>'hhea' line gap in font units; read for completeness, line height ignores it.</summary>
    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>True when the face kerns pairs (from GPOS pair adjustments or a 'kern' table).</summary>
    public bool HasKerning => _pairSubtables.Length > 0 || _kernPairs is { Count: > 0 };

    /// <summary>Reads a shipped font file; throws <see cref="FileNotFoundException"/> when it is missing.</summary>
    public static FontFace Load(IResources resources, string path)
    {
        ArgumentNullException.ThrowIfNull(resources);
        byte[] bytes = resources.ReadBytes(path) ?? throw new FileNotFoundException($"Font resource '{path}' is missing", path);
        return new FontFace(path, bytes);
    }

    /// <summary>Font units → world units at <paramref name="size"/>.</summary>
    public float Scale(float size) => size / _unitsPerSize;

    /// <summary>
    /// With ascender 800, descender -200 and size 20 the scale is 0.02, so ascent is 16 and descent
    /// 4, together the 20 that LineHeight returns.
    /// </summary>
    public float Ascent(float size) => Ascender * Scale(size);

    /// <summary>Distance from the baseline down to the descender line (positive).</summary>
    public float Descent(float size) => -Descender * Scale(size);

    public float LineHeight(float size) => size;

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>
    /// A codepoint without a glyph resolves to glyph 0 and so measures as wide as the missing-glyph
    /// box, not as zero.
    /// </summary>
    public float Advance(int codepoint, float size) => AdvanceUnits(GlyphIndex(codepoint)) * Scale(size);

    public float Kerning(int left, int right, float size) => KerningUnits(GlyphIndex(left), GlyphIndex(right)) * Scale(size);

    /// <summary>Distance from the baseline down to the top of the underline (positive).</summary>
    public float UnderlineOffset(float size) => -_underlinePosition * Scale(size);

    public float UnderlineThickness(float size) => _underlineThickness * Scale(size);

    /// <summary>Distance from the baseline up to the top of the strike-through line.</summary>
    public float StrikeoutOffset(float size) => _strikeoutPosition * Scale(size);

    public float StrikeoutThickness(float size) => _strikeoutThickness * Scale(size);

    /// <summary>The glyph for a codepoint, or 0 (the missing-glyph box) when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        // The cast turns a negative codepoint into a huge value, so it skips this table; groups
        // end at 0x10FFFF at the latest, so the search below answers 0 for it.
        if ((uint)codepoint < BmpSize)
        {
            return _bmp[codepoint];
        }

        uint cp = (uint)codepoint;
        int lo = 0, hi = _groupStart.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (cp < _groupStart[mid])
            {
                hi = mid - 1;
            }
            else if (cp > _groupEnd[mid])
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run consecutively within a group: if 0x1F600 starts at glyph 500, 0x1F603
                // is 503. The range check happens here because ReadCmap12 stores these groups
                // unchecked.
                uint glyph = _groupGlyph[mid] + (cp - _groupStart[mid]);
                return glyph < (uint)GlyphCount ? (int)glyph : 0;
            }
        }

        return 0;
    }

    /// <summary>
    /// Glyphs out of range measure 0, negative ones included, because the cast makes them large.
    /// </summary>
    public int AdvanceUnits(int glyph) => (uint)glyph < (uint)_advances.Length ? _advances[glyph] : 0;

    /// <summary>Horizontal adjustment between two glyphs in font units (negative pulls them together).</summary>
    public int KerningUnits(int leftGlyph, int rightGlyph)
    {
        // Also protects the cache: past this point the key is never 0, so a stored entry is never
        // mistaken for an empty slot, even when the kerning is 0.
        if (leftGlyph == 0 || rightGlyph == 0)
        {
            return 0;
        }

        if (_kernPairs is not null)
        {
            return _kernPairs.TryGetValue(((uint)leftGlyph << 16) | (uint)rightGlyph, out short v) ? v : 0;
        }

        if (_pairSubtables.Length == 0)
        {
            return 0;
        }

        uint key = ((uint)leftGlyph << 16) | (uint)rightGlyph;
        // The wrapping multiply mixes both glyph ids into the top bits, and the shift keeps 12 of
        // them. Colliding pairs overwrite each other, which costs a recomputation but no wrong
        // answer, since the stored key is compared below.
        int slot = (int)((key * 2654435761u) >> 20) & (KernCacheSize - 1);
        long entry = Volatile.Read(ref _kernCache[slot]);
        if (entry != 0 && (uint)(entry >>> 16) == key)
        {
            // The value sits in the low 16 bits, and the cast restores its sign: 0xFFD8 comes back
            // as -40.
            return (short)entry;
        }

        int total = 0;
        ReadOnlySpan<byte> data = FileBytes;
        bool lookupDecided = false;
        // With offsets 1200, 1260, -1, 1500, -1, a pair worth -30 in 1200 and -10 in 1500 totals
        // -40, and 1260 is not consulted.
        foreach (int offset in _pairSubtables)
        {
            // Within one lookup the first subtable that covers the pair decides; across lookups adjustments add up.
            if (offset < 0)
            {
                lookupDecided = false;
            }
            else if (!lookupDecided && TryPairAdjustment(data, offset, leftGlyph, rightGlyph, out int value))
            {
                total += value;
                lookupDecided = true;
            }
        }

        // The cache keeps 16 bits, so the sum is clamped first; otherwise the first answer and
        // later cached ones could differ.
        total = Math.Clamp(total, short.MinValue, short.MaxValue);
        // The ushort step stops the sign bits of a negative value from overwriting the key.
        Volatile.Write(ref _kernCache[slot], ((long)key << 16) | (ushort)(short)total);
        return total;
    }

    public override string ToString() => ResourcePath;

    private static InvalidDataException NotAFont(string path, string why) => new($"'{path}' is not a usable TrueType/OpenType font: {why}");

    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(byte[] data, string path)
    {
        if (data.Length < 12)
        {
            throw NotAFont(path, "file is too short");
        }

        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F))
        {
            throw NotAFont(path, "unknown file signature");
        }

        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        // Checks the whole directory at once, 12 header bytes plus 16 per table, so the record
        // slices in the loop stay in bounds.
        if (12 + (numTables * 16) > data.Length)
        {
            throw NotAFont(path, "table directory runs past the end of the file");
        }

        var tables = new Dictionary<string, (int, int)>(numTables, StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            ReadOnlySpan<byte> rec = data.AsSpan(12 + (i * 16), 16);
            string tag = Encoding.ASCII.GetString(rec[..4]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // Subtracting avoids wraparound: offset 100 plus length 0xFFFFFFFF would wrap to 99
            // and pass. Entries that pass also fit in an int, which the casts below need.
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
            {
                throw NotAFont(path, $"table '{tag}' runs past the end of the file");
            }

            // A repeated tag replaces the earlier entry, so the last one counts.
            tables[tag] = ((int)offset, (int)length);
        }

        return tables;
    }

    /// <summary>
    /// For tables the face cannot do without. Optional ones such as 'name', 'GPOS' and 'kern' are
    /// looked up directly, so their absence is no error.
    /// </summary>
    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength, string path)
    {
        if (!tables.TryGetValue(tag, out var t))
        {
            throw NotAFont(path, $"no '{tag}' table");
        }

        if (t.Length < minLength)
        {
            throw NotAFont(path, $"'{tag}' table is too short");
        }

        return data.Slice(t.Offset, t.Length);
    }

    private static ushort[] ReadAdvances(ReadOnlySpan<byte> hmtx, int numberOfHMetrics, int glyphCount)
    {
        var advances = new ushort[glyphCount];
        for (int g = 0; g < numberOfHMetrics; g++)
        {
            // Records are four bytes with the advance first; the other two bytes are skipped.
            advances[g] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(g * 4)..]);
        }

        // Monospaced tails share the last advance.
        advances.AsSpan(numberOfHMetrics).Fill(advances[numberOfHMetrics - 1]);
        return advances;
    }

    /// <summary>
    /// Picks one subtable and hands it to the matching reader, which fills _bmp directly and
    /// returns only the groups beyond it.
    /// </summary>
    private (uint[] Start, uint[] End, uint[] Glyph) ReadCmap(ReadOnlySpan<byte> cmap, string path)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> rec = cmap.Slice(4 + (i * 8), 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            // Capped before the cast, so a huge offset cannot turn negative and slip past the
            // check below.
            int offset = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(rec[4..]), int.MaxValue);
            if (offset > cmap.Length - 2)
            {
                continue;
            }

            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Format 12 outranks format 4, so a file with both keeps its characters above 0xFFFF.
            // Rank 0 marks combinations that are not read, and these can never replace best.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) or (3, 0, 4) => 1,
                _ => 0,
            };
            // Strictly greater, so the first of equally ranked subtables stays.
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }

        if (best < 0)
        {
            throw NotAFont(path, "no Unicode character map (format 4 or 12)");
        }

        ReadOnlySpan<byte> sub = cmap[best..];
        return BinaryPrimitives.ReadUInt16BigEndian(sub) == 12 ? ReadCmap12(sub) : ReadCmap4(sub);
    }

    /// <summary>
    /// Expands segments, stored as parallel arrays of end, start, delta and range offset, into
    /// _bmp. Format 4 covers only 16-bit codepoints, so the group arrays come back empty.
    /// </summary>
    private (uint[], uint[], uint[]) ReadCmap4(ReadOnlySpan<byte> sub)
    {
        int length = Math.Min(BinaryPrimitives.ReadUInt16BigEndian(sub[2..]), sub.Length);
        sub = sub[..length];
        int segCount = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        int budget = 4 * BmpSize; // overlapping segments in a hostile file must not cost billions of steps
        // Each array takes two bytes per segment, and two padding bytes follow the end codes.
        // Three segments put the ends at 14, starts at 22, deltas at 28 and range offsets at 34.
        int endAt = 14, startAt = endAt + (segCount * 2) + 2, deltaAt = startAt + (segCount * 2), rangeAt = deltaAt + (segCount * 2);
        for (int s = 0; s < segCount; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(endAt + (s * 2))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(startAt + (s * 2))..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltaAt + (s * 2))..]);
            int rangeOffsetAt = rangeAt + (s * 2);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[rangeOffsetAt..]);
            // 0xFFFF is left out because the format uses it to close the segment list. All
            // segments share one budget; once it is spent, later codepoints keep what _bmp already
            // holds.
            for (int c = start; c <= end && c < 0xFFFF && budget-- > 0; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Delta arithmetic wraps at 65536: codepoint 65 with delta -36 gives glyph 29.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own position in the file. An offset of 4
                    // and the fourth character of the segment lead 4 + 6 = 10 bytes past that
                    // position.
                    int at = rangeOffsetAt + rangeOffset + ((c - start) * 2);
                    glyph = at + 2 <= sub.Length ? BinaryPrimitives.ReadUInt16BigEndian(sub[at..]) : 0;
                    // 0 means no glyph here, so delta must not be added, or a missing character
                    // would show some other glyph.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                // Storing 0 for glyphs out of range lets GlyphIndex return this entry unchecked.
                _bmp[c] = glyph < GlyphCount ? (ushort)glyph : (ushort)0;
            }
        }

        return ([], [], []);
    }

    private (uint[], uint[], uint[]) ReadCmap12(ReadOnlySpan<byte> sub)
    {
        long declared = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        // Limits the count to the whole 12-byte groups that fit after the 16-byte header. The
        // minimum is taken as a long because the declared count can exceed an int.
        int groups = (int)Math.Min(declared, (sub.Length - 16) / 12);
        var start = new List<uint>();
        var end = new List<uint>();
        var glyph = new List<uint>();
        int budget = 4 * BmpSize;
        for (int i = 0; i < groups; i++)
        {
            ReadOnlySpan<byte> g = sub.Slice(16 + (i * 12), 12);
            uint first = BinaryPrimitives.ReadUInt32BigEndian(g);
            // Stopping at the last Unicode codepoint also keeps the loop counter below from
            // wrapping.
            uint last = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(g[4..]), 0x10FFFF);
            uint firstGlyph = BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
            if (last < first)
            {
                continue;
            }

            for (uint c = first; c <= last && c < BmpSize && budget-- > 0; c++)
            {
                uint gl = firstGlyph + (c - first);
                _bmp[c] = gl < (uint)GlyphCount ? (ushort)gl : (ushort)0;
            }

            if (last >= BmpSize)
            {
                // A group may straddle the boundary: one that starts at 0xFFF0 with glyph 100 is
                // stored from 0x10000 with glyph 116, since its first 16 codepoints belong to
                // _bmp.
                uint from = Math.Max(first, BmpSize);
                start.Add(from);
                end.Add(last);
                glyph.Add(firstGlyph + (from - first));
            }
        }

        // Groups are sorted by the format's rules; sort anyway so a sloppy file cannot break the binary search.
        int[] order = [.. Enumerable.Range(0, start.Count).OrderBy(i => start[i])];
        // One order permutes all three lists, so entry i still describes a single group.
        return ([.. order.Select(i => start[i])], [.. order.Select(i => end[i])], [.. order.Select(i => glyph[i])]);
    }

    private static (string Family, string Style) ReadNames(ReadOnlySpan<byte> name)
    {
        // A missing 'name' table arrives as an empty span and ends here too.
        if (name.Length < 6)
        {
            return ("", "");
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(name[2..]);
        int storage = BinaryPrimitives.ReadUInt16BigEndian(name[4..]);
        string family = "", typoFamily = "", style = "", typoStyle = "";
        int familyRank = 0, typoFamilyRank = 0, styleRank = 0, typoStyleRank = 0;
        for (int i = 0; i < count && 6 + ((i + 1) * 12) <= name.Length; i++)
        {
            ReadOnlySpan<byte> rec = name.Slice(6 + (i * 12), 12);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int language = BinaryPrimitives.ReadUInt16BigEndian(rec[4..]);
            int id = BinaryPrimitives.ReadUInt16BigEndian(rec[6..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(rec[8..]);
            int offset = storage + BinaryPrimitives.ReadUInt16BigEndian(rec[10..]);
            // Ids 1 and 2 are the basic family and style, 16 and 17 the typographic ones. A record
            // whose text lies outside the table is skipped rather than failing the whole font.
            if (id is not (1 or 2 or 16 or 17) || offset + length > name.Length)
            {
                continue;
            }

            // Windows English first, then any Windows or Unicode record, then Macintosh Roman.
            int rank = platform switch
            {
                3 when language == 0x409 => 4,
                3 when encoding is 1 or 10 => 3,
                0 => 3,
                1 when encoding == 0 => 1,
                _ => 0,
            };
            if (rank == 0)
            {
                continue;
            }

            ReadOnlySpan<byte> raw = name.Slice(offset, length);
            string text = platform == 1 ? Encoding.Latin1.GetString(raw) : Encoding.BigEndianUnicode.GetString(raw);
            switch (id)
            {
                // Each id tracks its own rank, and the strict comparison lets the first record win
                // a tie.
                case 1 when rank > familyRank: (family, familyRank) = (text, rank); break;
                case 2 when rank > styleRank: (style, styleRank) = (text, rank); break;
                case 16 when rank > typoFamilyRank: (typoFamily, typoFamilyRank) = (text, rank); break;
                case 17 when rank > typoStyleRank: (typoStyle, typoStyleRank) = (text, rank); break;
            }
        }

        // Family and style fall back separately: id 16 can supply the family while a missing id 17
        // leaves the style to id 2.
        return (typoFamily.Length > 0 ? typoFamily : family, typoStyle.Length > 0 ? typoStyle : style);
    }

    private void ReadDecorationMetrics(ReadOnlySpan<byte> data, Dictionary<string, (int Offset, int Length)> tables)
    {
        // Sensible defaults for files without 'post' or 'OS/2'.
        _underlinePosition = -UnitsPerEm / 10;
        // For 1000 units per em the underline sits at -100 and is 50 thick. The minimum of 1
        // matters for an em below 20 units, where the division gives 0.
        _underlineThickness = Math.Max(1, UnitsPerEm / 20);
        _strikeoutPosition = Ascender / 3;
        _strikeoutThickness = _underlineThickness;

        if (tables.TryGetValue("post", out var post) && post.Length >= 12)
        {
            ReadOnlySpan<byte> p = data.Slice(post.Offset, post.Length);
            int thickness = BinaryPrimitives.ReadInt16BigEndian(p[10..]);
            // Position and thickness are taken together or not at all, so a zero thickness keeps
            // the matching defaults.
            if (thickness > 0)
            {
                _underlinePosition = BinaryPrimitives.ReadInt16BigEndian(p[8..]);
                _underlineThickness = thickness;
            }
        }

        if (tables.TryGetValue("OS/2", out var os2) && os2.Length >= 30)
        {
            ReadOnlySpan<byte> o = data.Slice(os2.Offset, os2.Length);
            int size = BinaryPrimitives.ReadInt16BigEndian(o[26..]);
            int position = BinaryPrimitives.ReadInt16BigEndian(o[28..]);
            if (size > 0 && position > 0)
            {
                _strikeoutThickness = size;
                _strikeoutPosition = position;
            }
        }
    }

    /// <summary>
    /// Merges the horizontal format 0 subtables into one lookup, keyed the way KerningUnits builds
    /// its key. Truncated data ends the reading early and keeps the pairs found so far.
    /// </summary>
    private static Dictionary<uint, short> ReadKernTable(ReadOnlySpan<byte> kern)
    {
        var pairs = new Dictionary<uint, short>();
        if (kern.Length < 4 || BinaryPrimitives.ReadUInt16BigEndian(kern) != 0)
        {
            return pairs; // only the common (version 0) layout is read
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(kern[2..]);
        int at = 4;
        for (int t = 0; t < tables && at + 6 <= kern.Length; t++)
        {
            int length = BinaryPrimitives.ReadUInt16BigEndian(kern[(at + 2)..]);
            int coverage = BinaryPrimitives.ReadUInt16BigEndian(kern[(at + 4)..]);
            // The high byte of coverage is the format. Bit 0x1 means horizontal, and bit 0x4 means
            // cross-stream, which shifts glyphs across the line rather than along it and so is
            // left out.
            bool horizontalFormat0 = (coverage >> 8) == 0 && (coverage & 0x1) != 0 && (coverage & 0x4) == 0;
            if (horizontalFormat0 && at + 14 <= kern.Length)
            {
                bool replace = (coverage & 0x8) != 0;
                int n = BinaryPrimitives.ReadUInt16BigEndian(kern[(at + 6)..]);
                // Pairs begin 14 bytes in, after the 6-byte subtable header and 8 bytes holding
                // the pair count and search hints.
                for (int i = 0, p = at + 14; i < n && p + 6 <= kern.Length; i++, p += 6)
                {
                    uint key = ((uint)BinaryPrimitives.ReadUInt16BigEndian(kern[p..]) << 16) | BinaryPrimitives.ReadUInt16BigEndian(kern[(p + 2)..]);
                    short value = BinaryPrimitives.ReadInt16BigEndian(kern[(p + 4)..]);
                    // Subtables add up unless a later one sets the override bit: -20 then -15
                    // gives -35, or -15 with override.
                    pairs[key] = replace || !pairs.TryGetValue(key, out short old) ? value : (short)(old + value);
                }
            }

            // A length shorter than the header would make the next pass start inside this
            // subtable, or at 0 read it again.
            if (length < 6)
            {
                break;
            }

            at += length;
        }

        return pairs;
    }

    /// <summary>
    /// Finds the pair-adjustment subtables of the 'kern' feature for Latin (or the default script) and returns their
    /// absolute offsets, each lookup followed by −1. Anything malformed just yields fewer subtables.
    /// </summary>
    private static int[] FindKerningSubtables(ReadOnlySpan<byte> data, (int Offset, int Length) gpos)
    {
        var result = new List<int>();
        try
        {
            // GPOS offsets are relative to the structure that holds them. Adding the base here
            // makes everything below absolute, so the stored results can be read straight from the
            // whole file.
            int g = gpos.Offset;
            ReadOnlySpan<byte> table = data.Slice(g, gpos.Length);
            int scriptList = g + BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
            int featureList = g + BinaryPrimitives.ReadUInt16BigEndian(table[6..]);
            int lookupList = g + BinaryPrimitives.ReadUInt16BigEndian(table[8..]);

            int langSys = FindDefaultLangSys(data, scriptList);
            if (langSys < 0)
            {
                return [];
            }

            // Features can share a lookup; the set keeps it once, so its adjustment is not added
            // twice, and yields lookups in ascending index order.
            var lookups = new SortedSet<int>();
            int featureCount = U16(data, featureList);
            int indexCount = U16(data, langSys + 4);
            for (int i = 0; i < indexCount; i++)
            {
                int featureIndex = U16(data, langSys + 6 + (i * 2));
                if (featureIndex >= featureCount)
                {
                    continue;
                }

                int rec = featureList + 2 + (featureIndex * 6);
                if (!data.Slice(rec, 4).SequenceEqual("kern"u8))
                {
                    continue;
                }

                int feature = featureList + U16(data, rec + 4);
                int n = U16(data, feature + 2);
                for (int k = 0; k < n; k++)
                {
                    lookups.Add(U16(data, feature + 4 + (k * 2)));
                }
            }

            int lookupCount = U16(data, lookupList);
            foreach (int index in lookups)
            {
                if (index >= lookupCount)
                {
                    continue;
                }

                int lookup = lookupList + U16(data, lookupList + 2 + (index * 2));
                int type = U16(data, lookup);
                int subCount = U16(data, lookup + 4);
                for (int s = 0; s < subCount; s++)
                {
                    int sub = lookup + U16(data, lookup + 6 + (s * 2));
                    int subType = type;
                    // Type 9 is an extension wrapper holding the real type and a 32-bit offset
                    // from itself, so sub must move to the wrapped subtable before the type test.
                    if (type == 9 && U16(data, sub) == 1)
                    {
                        subType = U16(data, sub + 2);
                        sub += (int)BinaryPrimitives.ReadUInt32BigEndian(data[(sub + 4)..]);
                    }

                    // Only pair adjustments in format 1 or 2 are kept, which lets
                    // TryPairAdjustment treat anything but 1 as 2.
                    if (subType == 2 && U16(data, sub) is 1 or 2)
                    {
                        result.Add(sub);
                    }
                }

                result.Add(-1);
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // One bad offset drops the whole list, subtables already found included, and the
            // constructor then tries 'kern'.
            return [];
        }

        // Markers alone must come back as an empty list, or the constructor would skip the 'kern'
        // fallback.
        return result.Exists(offset => offset >= 0) ? [.. result] : [];
    }

    private static int FindDefaultLangSys(ReadOnlySpan<byte> data, int scriptList)
    {
        int count = U16(data, scriptList);
        int chosen = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = scriptList + 2 + (i * 6);
            ReadOnlySpan<byte> tag = data.Slice(rec, 4);
            bool latin = tag.SequenceEqual("latn"u8);
            // 'DFLT' only holds the place until 'latn' turns up, whichever comes first in the
            // list.
            if (latin || (chosen < 0 && tag.SequenceEqual("DFLT"u8)))
            {
                chosen = scriptList + U16(data, rec + 4);
                if (latin)
                {
                    break;
                }
            }
        }

        if (chosen < 0)
        {
            return -1;
        }

        int defaultLangSys = U16(data, chosen);
        // An offset of 0 means the script has no default language system.
        return defaultLangSys == 0 ? -1 : chosen + defaultLangSys;
    }

    /// <summary>
    /// True means this subtable settles the pair, even with value 0; false lets KerningUnits go on
    /// to the lookup's next subtable.
    /// </summary>
    private static bool TryPairAdjustment(ReadOnlySpan<byte> data, int sub, int left, int right, out int value)
    {
        value = 0;
        try
        {
            int format = U16(data, sub);
            int coverageIndex = CoverageIndex(data, sub + U16(data, sub + 2), left);
            if (coverageIndex < 0)
            {
                return false;
            }

            int format1 = U16(data, sub + 4);
            int format2 = U16(data, sub + 6);
            // A value record has two bytes per set format bit. Format 0x5 makes it 4 bytes long,
            // with the x advance at byte 2, after the x placement.
            int size1 = int.PopCount(format1 & 0xFF) * 2;
            int size2 = int.PopCount(format2 & 0xFF) * 2;
            int xAdvanceAt = (format1 & 0x4) != 0 ? int.PopCount(format1 & 0x3) * 2 : -1;

            if (format == 1)
            {
                if (coverageIndex >= U16(data, sub + 8))
                {
                    return false;
                }

                int pairSet = sub + U16(data, sub + 10 + (coverageIndex * 2));
                int count = U16(data, pairSet);
                // The second glyph's values count only towards the stride; they are stepped over,
                // not applied.
                int recordSize = 2 + size1 + size2;
                int lo = 0, hi = count - 1;
                while (lo <= hi)
                {
                    int mid = (lo + hi) >>> 1;
                    int rec = pairSet + 2 + (mid * recordSize);
                    int second = U16(data, rec);
                    if (second < right)
                    {
                        lo = mid + 1;
                    }
                    else if (second > right)
                    {
                        hi = mid - 1;
                    }
                    else
                    {
                        value = xAdvanceAt >= 0 ? BinaryPrimitives.ReadInt16BigEndian(data[(rec + 2 + xAdvanceAt)..]) : 0;
                        return true;
                    }
                }

                return false;
            }

            // Format 2 stores a grid of left classes by right classes. A right glyph that is not
            // listed falls in class 0, so it can still be settled here.
            int class1 = ClassOf(data, sub + U16(data, sub + 8), left);
            int class2 = ClassOf(data, sub + U16(data, sub + 10), right);
            int class1Count = U16(data, sub + 12);
            int class2Count = U16(data, sub + 14);
            if (class1 >= class1Count || class2 >= class2Count)
            {
                return false;
            }

            // The grid runs row by row: left class 2 and right class 3 with 5 columns is cell 13,
            // which at 4 bytes a cell starts 52 bytes in.
            int record = sub + 16 + (((class1 * class2Count) + class2) * (size1 + size2));
            value = xAdvanceAt >= 0 ? BinaryPrimitives.ReadInt16BigEndian(data[(record + xAdvanceAt)..]) : 0;
            return true;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Damaged data counts as not covered, so measuring text does not throw.
            return false;
        }
    }

    /// <summary>
    /// Gives the glyph's position in the coverage table, or -1. Format 1 pairs use it to pick a
    /// pair set; format 2 only needs to know that the glyph is covered.
    /// </summary>
    private static int CoverageIndex(ReadOnlySpan<byte> data, int coverage, int glyph)
    {
        int format = U16(data, coverage);
        int count = U16(data, coverage + 2);
        if (format != 1)
        {
            // Ranges carry the coverage index of their first glyph.
            int rec = FindRange(data, coverage + 4, count, glyph);
            // A range of 40 to 60 whose first index is 10 puts glyph 45 at 15.
            return rec < 0 ? -1 : U16(data, rec + 4) + (glyph - U16(data, rec));
        }

        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int g = U16(data, coverage + 4 + (mid * 2));
            if (g == glyph)
            {
                return mid;
            }

            (lo, hi) = g < glyph ? (mid + 1, hi) : (lo, mid - 1);
        }

        return -1;
    }

    private static int ClassOf(ReadOnlySpan<byte> data, int classDef, int glyph)
    {
        int format = U16(data, classDef);
        if (format == 1)
        {
            int first = U16(data, classDef + 2);
            int count = U16(data, classDef + 4);
            // With first 30, glyph 33 reads the fourth entry, 6 bytes into the array. Glyphs
            // outside the run are class 0, not an error.
            return glyph >= first && glyph < first + count ? U16(data, classDef + 6 + ((glyph - first) * 2)) : 0;
        }

        int rec = FindRange(data, classDef + 4, U16(data, classDef + 2), glyph);
        return rec < 0 ? 0 : U16(data, rec + 4);
    }

    /// <summary>
    /// Finds the glyph among <paramref name="count"/> six-byte range records (start, end, value) sorted by start;
    /// the offset of the record that holds it, or -1.
    /// </summary>
    private static int FindRange(ReadOnlySpan<byte> data, int records, int count, int glyph)
    {
        // A count of 0 leaves hi at -1, so the answer is -1 without a read.
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int rec = records + (mid * 6);
            if (glyph < U16(data, rec))
            {
                hi = mid - 1;
            }
            else if (glyph > U16(data, rec + 2))
            {
                lo = mid + 1;
            }
            else
            {
                return rec;
            }
        }

        return -1;
    }

    /// <summary>
    /// Throws ArgumentOutOfRangeException for a negative offset or one too near the end. The GPOS
    /// methods rely on catching that instead of checking each offset.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
}
