namespace Quillmere.Engine.Platform;

/// <summary>The app's persistent per-user folder.</summary>
public interface IDataFolder
{
    /// <summary>Absolute path of the folder; it exists.</summary>
    string Root { get; }

    /// <summary>Absolute path of a file or folder inside <see cref="Root"/>.</summary>
    string PathOf(string relativePath);

    /// <summary>Replaces a file whole: written to a temporary file beside it, flushed, then renamed over it.</summary>
    void WriteAllText(string relativePath, string text);

    void WriteAllBytes(string relativePath, ReadOnlySpan<byte> bytes);
}
