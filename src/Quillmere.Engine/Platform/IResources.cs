namespace Quillmere.Engine.Platform;

/// <summary>The app's read-only built-in files, addressed by relative paths with '/' separators (e.g. "Fonts/NotoSans-Regular.ttf").</summary>
public interface IResources
{
    bool Exists(string path);

    /// <summary>The file's text (UTF-8), or null when there is none.</summary>
    string? ReadText(string path);

    /// <summary>The file's bytes, or null when there is none.</summary>
    byte[]? ReadBytes(string path);

    /// <summary>A texture by path, or null when there is none. Pixels are decoded by the renderer; the engine only needs the size.</summary>
    Rendering.Texture? LoadTexture(string path);
}
