namespace Quillmere.Engine.Rendering;

/// <summary>
/// A font file the app ships, identified by its resource path. Layout measures glyphs from the file's own metrics
/// in every host, and the window renders from the same file, so text is laid out identically with or without a window.
/// </summary>
public sealed class FontFace
{
    public FontFace(string resourcePath, byte[] fileBytes)
    {
        ResourcePath = resourcePath;
        FileBytes = fileBytes;
    }

    public string ResourcePath { get; }

    public byte[] FileBytes { get; }

    public override string ToString() => ResourcePath;
}
