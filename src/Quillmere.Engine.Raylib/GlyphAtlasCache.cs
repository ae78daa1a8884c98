using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Text;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The glyph atlases, one per face and pixel size, made on first use. A small size's atlas holds the face's whole text
/// glyph set, except that one made for a recorded frame starts with just the glyphs that frame draws (rasterising
/// the whole set at each new size would hold a new screen's first frame up) and takes the whole set at the first
/// glyph it then lacks. A glyph outside the set is added where it is drawn and to every later atlas of its face.
/// Text sizes animate, so the least recently used atlases beyond <see cref="MaxAtlases"/> are let go.
/// </summary>
internal sealed class GlyphAtlasCache : IDisposable
{
    /// <summary>Atlases up to this pixel size hold the whole text glyph set; larger ones only what was drawn.</summary>
    internal const int FullAtlasMaxPixels = 128;

    /// <summary>The atlases kept beyond a frame at most.</summary>
    internal const int MaxAtlases = 48;

    private readonly ILogger _logger;
    private readonly Action _beforeRebuild;
    private readonly Dictionary<(FontFace Face, int Pixels), GlyphAtlas> _atlases = [];
    private readonly Dictionary<FontFace, FaceCodepoints> _faces = [];
    private readonly Dictionary<(FontFace Face, int Pixels), HashSet<int>> _wanted = [];
    private GlyphAtlas? _lastAtlas;
    private long _frame;

    /// <param name="beforeRebuild">Called before an atlas's texture is replaced, while draws may still sample it.</param>
    public GlyphAtlasCache(ILogger logger, Action beforeRebuild)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(beforeRebuild);
        _logger = logger;
        _beforeRebuild = beforeRebuild;
    }

    public int Count => _atlases.Count;

    /// <summary>
    /// Gives one atlas made with part of its set the whole set now, ahead of the glyph it would lack (one at a time,
    /// so that no frame is held up long); answers false when none is left.
    /// </summary>
    public bool CompleteOne()
    {
        foreach (GlyphAtlas atlas in _atlases.Values)
        {
            if (atlas.Partial)
            {
                FaceCodepoints known = Known(atlas.Face);
                atlas.Codepoints.UnionWith(known.Text);
                atlas.Codepoints.UnionWith(known.Extra);
                atlas.Partial = false;
                _beforeRebuild();
                atlas.Unload();
                Build(atlas);
                _lastAtlas = null;
                return true;
            }
        }

        return false;
    }

    /// <summary>The atlas for a glyph drawn at once, made with the whole set when there is none yet.</summary>
    public GlyphAtlas For(FontFace face, int pixels, int codepoint)
    {
        GlyphAtlas atlas = AtlasFor(face, pixels, codepoint);
        if (!atlas.Codepoints.Contains(codepoint))
        {
            atlas = Extend(atlas, codepoint);
        }

        atlas.LastUsedFrame = _frame;
        return atlas;
    }

    /// <summary>
    /// Notes a glyph a recorded frame draws: an atlas that exists is extended at once, a missing one is made by
    /// <see cref="BuildWanted"/> with just the glyphs noted for it.
    /// </summary>
    public void Want(FontFace face, int pixels, int codepoint)
    {
        var key = (face, pixels);
        if (_atlases.TryGetValue(key, out var atlas))
        {
            if (!atlas.Codepoints.Contains(codepoint))
            {
                Extend(atlas, codepoint);
            }

            atlas.LastUsedFrame = _frame;
            return;
        }

        if (!_wanted.TryGetValue(key, out var set))
        {
            set = [];
            _wanted[key] = set;
        }

        set.Add(codepoint);
    }

    /// <summary>Builds the atlases noted by <see cref="Want"/>; after it <see cref="Existing"/> has each wanted atlas.</summary>
    public void BuildWanted()
    {
        foreach (var ((face, pixels), codepoints) in _wanted)
        {
            var atlas = new GlyphAtlas(face, pixels, [.. codepoints]) { Partial = pixels <= FullAtlasMaxPixels, LastUsedFrame = _frame };
            Build(atlas);
            _atlases[(face, pixels)] = atlas;
        }

        _wanted.Clear();
        _lastAtlas = null;
    }

    /// <summary>An atlas that exists.</summary>
    public GlyphAtlas Existing(FontFace face, int pixels) => _atlases[(face, pixels)];

    /// <summary>Called after each drawn frame: lets go of the least recently used atlases beyond the cap.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_atlases.Count > MaxAtlases)
        {
            Evict();
        }
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.Unload();
        }

        _atlases.Clear();
    }

    private GlyphAtlas AtlasFor(FontFace face, int pixels, int codepoint)
    {
        if (_lastAtlas is { } last && ReferenceEquals(last.Face, face) && last.Pixels == pixels)
        {
            return last;
        }

        if (!_atlases.TryGetValue((face, pixels), out var atlas))
        {
            FaceCodepoints known = Known(face);
            var set = new HashSet<int>();
            if (pixels <= FullAtlasMaxPixels)
            {
                set.UnionWith(known.Text);
                set.UnionWith(known.Extra);
            }

            if (face.HasGlyph(codepoint))
            {
                set.Add(codepoint);
            }

            atlas = new GlyphAtlas(face, pixels, set);
            Build(atlas);
            _atlases[(face, pixels)] = atlas;
        }

        _lastAtlas = atlas;
        return atlas;
    }

    private GlyphAtlas Extend(GlyphAtlas atlas, int codepoint)
    {
        atlas.Codepoints.Add(codepoint);
        if (atlas.Partial)
        {
            // The first glyph it lacks: from now on it holds the whole set, as atlases made later do.
            FaceCodepoints known = Known(atlas.Face);
            atlas.Codepoints.UnionWith(known.Text);
            atlas.Codepoints.UnionWith(known.Extra);
            atlas.Partial = false;
        }

        if (atlas.Pixels <= FullAtlasMaxPixels && !GlyphSet.Contains(codepoint))
        {
            // Every later atlas of this face starts with it, so an icon costs one rebuild per size at most.
            Known(atlas.Face).Extra.Add(codepoint);
        }

        _beforeRebuild();
        atlas.Unload();
        Build(atlas);
        return atlas;
    }

    private FaceCodepoints Known(FontFace face)
    {
        if (!_faces.TryGetValue(face, out var known))
        {
            known = new FaceCodepoints(GlyphSet.For(face));
            _faces[face] = known;
        }

        return known;
    }

    private void Build(GlyphAtlas atlas)
    {
        int[] codepoints = [.. atlas.Codepoints];
        Array.Sort(codepoints);
        atlas.AscentPixels = (int)atlas.Face.Ascent(atlas.Pixels);
        if (codepoints.Length == 0)
        {
            // An empty list would make raylib load its default ASCII range instead.
            atlas.Failed = true;
            return;
        }

        if (LoadAtlas(atlas.Face, atlas.Pixels, codepoints) is not { } font)
        {
            _logger.Error($"Could not build a {atlas.Pixels}px atlas of {atlas.Face}");
            atlas.Failed = true;
            return;
        }

        RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        atlas.Font = font;
        atlas.Failed = false;
        atlas.Loaded = true;
    }

    /// <summary>
    /// What raylib's LoadFontFromMemory does, with a packing that fits every glyph: rasterises the glyphs (or takes
    /// the ones rasterised ahead), copies them into one grey-and-alpha image and uploads it. Everything is allocated
    /// through raylib, so UnloadFont frees it.
    /// </summary>
    private static unsafe Raylib_cs.Font? LoadAtlas(FontFace face, int pixels, int[] codepoints)
    {
        const int Padding = 4; // raylib's own, which its glyph drawing adds around each glyph
        Raylib_cs.GlyphInfo* glyphs = PreparedGlyphs.Take(face, pixels, codepoints);
        if (glyphs == null)
        {
            byte[] fileBytes = face.FileBytes;
            fixed (byte* file = fileBytes)
            fixed (int* wanted = codepoints)
            {
                glyphs = RL.LoadFontData(file, fileBytes.Length, pixels, wanted, codepoints.Length, Raylib_cs.FontType.Default);
            }
        }

        if (glyphs == null)
        {
            return null;
        }

        var sizes = new (int Width, int Height)[codepoints.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            var image = glyphs[i].Image;
            sizes[i] = image.Data == null ? (0, 0) : (image.Width, image.Height);
        }

        var layout = GlyphPacker.Pack(sizes, Padding);
        byte* atlasPixels = (byte*)RL.MemAlloc((uint)(layout.Width * layout.Height * 2)); // zeroed: clear padding
        var recs = (Rectangle*)RL.MemAlloc((uint)(sizes.Length * sizeof(Rectangle)));
        for (int i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            var (x, y) = layout.Positions[i];
            recs[i] = new Rectangle(x, y, w, h);
            byte* source = (byte*)glyphs[i].Image.Data;
            for (int row = 0; row < h; row++)
            {
                byte* target = atlasPixels + ((((y + row) * layout.Width) + x) * 2);
                for (int col = 0; col < w; col++)
                {
                    target[col * 2] = 255;
                    target[(col * 2) + 1] = source[(row * w) + col];
                }
            }
        }

        var atlasImage = new Raylib_cs.Image
        {
            Data = atlasPixels,
            Width = layout.Width,
            Height = layout.Height,
            Mipmaps = 1,
            Format = Raylib_cs.PixelFormat.UncompressedGrayAlpha,
        };
        var texture = RL.LoadTextureFromImage(atlasImage);
        RL.UnloadImage(atlasImage);
        var font = new Raylib_cs.Font
        {
            BaseSize = pixels,
            GlyphCount = codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        if (!RL.IsTextureValid(texture))
        {
            RL.UnloadFont(font);
            return null;
        }

        return font;
    }

    private void Evict()
    {
        var byAge = _atlases.Values.OrderBy(a => a.LastUsedFrame).Take(_atlases.Count - MaxAtlases).ToArray();
        foreach (var atlas in byAge)
        {
            atlas.Unload();
            _atlases.Remove((atlas.Face, atlas.Pixels));
        }

        _lastAtlas = null;
    }

    private sealed class FaceCodepoints(int[] text)
    {
        public int[] Text { get; } = text;

        public HashSet<int> Extra { get; } = [];
    }
}
