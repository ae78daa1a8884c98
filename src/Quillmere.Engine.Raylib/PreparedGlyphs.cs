using System.Collections.Concurrent;
using System.Numerics;
using Quillmere.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Glyphs rasterised ahead, off the main thread, for the atlases the window's first frame makes: a program draws that
/// frame's text into one of these while its window opens (<see cref="Rasterise"/> then rasterises what was drawn on
/// the calling thread), and the window's atlas of the same face, pixel size and glyphs takes them instead of
/// rasterising them itself, leaving it only the upload. What no atlas takes is freed when the window's renderer is.
/// </summary>
public sealed class PreparedGlyphs : IRenderer
{
    private static readonly ConcurrentDictionary<(FontFace Face, int Pixels), Rasterised> Ready = new();

    private readonly Dictionary<(FontFace Face, int Pixels), SortedSet<int>> _drawn = [];

    public ViewTransform View { get; set; } = ViewTransform.Identity;

    public void DrawGlyph(FontFace font, int codepoint, Vector2 origin, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(font);

        // The same size and glyph choices as the window's renderer, so that the keys meet.
        int pixels = RaylibRenderer.AtlasPixelSize(size * View.Scale);
        if (pixels < 1 || RaylibRenderer.IsBlank(codepoint) || !font.HasGlyph(codepoint))
        {
            return;
        }

        if (!_drawn.TryGetValue((font, pixels), out var set))
        {
            set = [];
            _drawn[(font, pixels)] = set;
        }

        set.Add(codepoint);
    }

    /// <summary>Rasterises every face and size drawn so far, on the calling thread, for the window's atlases to take.</summary>
    public unsafe void Rasterise()
    {
        foreach (var ((face, pixels), set) in _drawn)
        {
            int[] codepoints = [.. set];
            Raylib_cs.GlyphInfo* glyphs;
            fixed (byte* file = face.FileBytes)
            fixed (int* wanted = codepoints)
            {
                glyphs = RL.LoadFontData(file, face.FileBytes.Length, pixels, wanted, codepoints.Length, Raylib_cs.FontType.Default);
            }

            if (glyphs == null)
            {
                continue;
            }

            var ready = new Rasterised(codepoints, (nint)glyphs);
            if (!Ready.TryAdd((face, pixels), ready))
            {
                ready.Free();
            }
        }

        _drawn.Clear();
    }

    /// <summary>
    /// The glyphs rasterised ahead for exactly these sorted <paramref name="codepoints"/> of a face at a size, now owned
    /// by the caller (freed with its font); null when there are none. Glyphs of the face and size for another set are freed.
    /// </summary>
    internal static unsafe Raylib_cs.GlyphInfo* Take(FontFace face, int pixels, int[] codepoints)
    {
        if (Ready.IsEmpty || !Ready.TryRemove((face, pixels), out var ready))
        {
            return null;
        }

        if (!ready.Codepoints.AsSpan().SequenceEqual(codepoints))
        {
            ready.Free();
            return null;
        }

        return (Raylib_cs.GlyphInfo*)ready.Glyphs;
    }

    /// <summary>Frees what no atlas took.</summary>
    internal static void FreeUntaken()
    {
        foreach (var key in Ready.Keys)
        {
            if (Ready.TryRemove(key, out var ready))
            {
                ready.Free();
            }
        }
    }

    public void FillRect(RectF rect, Color color)
    {
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
    }

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint)
    {
    }

    public void PushClip(RectF rect)
    {
    }

    public void PopClip()
    {
    }

    private sealed record Rasterised(int[] Codepoints, nint Glyphs)
    {
        public unsafe void Free() => RL.UnloadFontData((Raylib_cs.GlyphInfo*)Glyphs, Codepoints.Length);
    }
}
