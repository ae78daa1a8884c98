using System.Runtime.CompilerServices;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Text;

/// <summary>The fonts the app ships: the text family (with its symbol fallback) and the icon font.</summary>
public sealed class FontLibrary
{
    public const string TextRegularPath = "Fonts/NotoSans-Regular.ttf";
    public const string TextBoldPath = "Fonts/NotoSans-Bold.ttf";
    public const string TextItalicPath = "Fonts/NotoSans-Italic.ttf";
    public const string TextBoldItalicPath = "Fonts/NotoSans-BoldItalic.ttf";
    public const string SymbolFallbackPath = "Fonts/DejaVuSans.ttf";
    public const string IconsPath = "Fonts/MaterialIcons-Regular.ttf";

    private static readonly ConditionalWeakTable<IResources, FontLibrary> Loaded = [];

    private FontLibrary(Typeface text, FontFace icons)
    {
        Text = text;
        Icons = icons;
    }

    public Typeface Text { get; }

    public FontFace Icons { get; }

    /// <summary>Every face the window must build atlases for.</summary>
    public IEnumerable<FontFace> Faces => Text.Faces.Append(Icons);

    /// <summary>The library of <paramref name="resources"/>, parsed on first use and shared afterwards.</summary>
    public static FontLibrary For(IResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        return Loaded.GetValue(resources, Load);
    }

    /// <summary>Parses the shipped font files; a missing or broken file is an error, not a silent default.</summary>
    public static FontLibrary Load(IResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var text = new Typeface(
            FontFace.Load(resources, TextRegularPath),
            FontFace.Load(resources, TextBoldPath),
            FontFace.Load(resources, TextItalicPath),
            FontFace.Load(resources, TextBoldItalicPath),
            [FontFace.Load(resources, SymbolFallbackPath)]);
        return new FontLibrary(text, FontFace.Load(resources, IconsPath));
    }
}
