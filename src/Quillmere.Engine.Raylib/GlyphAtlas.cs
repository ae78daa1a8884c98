using Quillmere.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Quillmere.Engine.Raylib;

/// <summary>One face's glyphs rasterised at one pixel size into a raylib font.</summary>
internal sealed class GlyphAtlas(FontFace face, int pixels, HashSet<int> codepoints)
{
    public FontFace Face { get; } = face;

    public int Pixels { get; } = pixels;

    public HashSet<int> Codepoints { get; } = codepoints;

    public Raylib_cs.Font Font { get; set; }

    public int AscentPixels { get; set; }

    public bool Loaded { get; set; }

    public bool Failed { get; set; }

    /// <summary>Holds only what the first frame drew, not yet the whole glyph set of its size.</summary>
    public bool Partial { get; set; }

    public long LastUsedFrame { get; set; }

    public void Unload()
    {
        if (Loaded)
        {
            RL.UnloadFont(Font);
            Loaded = false;
        }
    }
}
