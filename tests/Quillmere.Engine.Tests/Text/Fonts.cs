using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Text;

namespace Quillmere.Engine.Tests.Text;

/// <summary>The shipped fonts, copied next to the tests, read through the same resource interface the hosts use.</summary>
internal sealed class FolderResources(string root) : IResources
{
    public static readonly FolderResources Output = new(Path.Combine(AppContext.BaseDirectory, "Resources"));

    public bool Exists(string path) => File.Exists(Full(path));

    public string? ReadText(string path) => Exists(path) ? File.ReadAllText(Full(path)) : null;

    public byte[]? ReadBytes(string path) => Exists(path) ? File.ReadAllBytes(Full(path)) : null;

    public Texture? LoadTexture(string path) => null;

    private string Full(string path) => Path.Combine(root, path);
}

internal static class Fonts
{
    public static FontLibrary Library => FontLibrary.For(FolderResources.Output);

    public static Typeface Text => Library.Text;

    /// <summary>Width of plain text in one style, summed from advances and kerning independently of the layout code.</summary>
    public static float Measure(string text, float size, bool bold = false)
    {
        float w = 0;
        int prev = -1;
        FontFace? prevFace = null;
        foreach (char c in text)
        {
            FontFace face = Text.FaceFor(c, bold, false);
            if (prevFace == face)
            {
                w += face.Kerning(prev, c, size);
            }

            w += face.Advance(c, size);
            (prev, prevFace) = (c, face);
        }

        return w;
    }
}
