/*
 * Serves files from one root folder. Lookups go through FullPath, which validates the relative
 * path before joining it to the root. Text and textures both build on ReadBytes, so a missing file
 * gives null in each case.
 */
using System.Text;

namespace Quillmere.Engine.Platform;

/// <summary>Built-in resources read from a folder (the app's Resources folder beside the binaries).</summary>
public sealed class FolderResources : IResources
{
    public FolderResources(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public bool Exists(string path) => File.Exists(FullPath(path));

    public string? ReadText(string path) => ReadBytes(path) is { } bytes ? DecodeUtf8(bytes) : null;

    public byte[]? ReadBytes(string path)
    {
        string full = FullPath(path);
        // Reading at once and catching the miss leaves no gap between an existence check and the
        // read. Other failures, such as denied access, still reach the caller.
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public Rendering.Texture? LoadTexture(string path) =>
        ReadBytes(path) is { } bytes ? Rendering.Texture.FromEncoded(path, bytes) : null;

    internal static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        // GetString would keep a byte order mark as U+FEFF at the start of the text, so its three
        // bytes are cut off first.
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }

    private string FullPath(string path) => Path.Combine(Root, ResourcePath.Validate(path).Replace('/', Path.DirectorySeparatorChar));
}
