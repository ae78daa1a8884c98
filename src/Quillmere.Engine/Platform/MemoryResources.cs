/*
 * Keeps files in a dictionary under their validated paths, filled through the chainable Add and
 * AddText. Text decoding is shared with FolderResources, so a leading byte order mark is dropped
 * here too.
 */
using System.Text;

namespace Quillmere.Engine.Platform;

/// <summary>Resources held in memory, added by tests.</summary>
public sealed class MemoryResources : IResources
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public MemoryResources Add(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Adding a path again replaces its earlier file. The array is stored without a copy, so
        // later edits to it show up in reads.
        _files[ResourcePath.Validate(path)] = bytes;
        return this;
    }

    public MemoryResources AddText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Add(path, Encoding.UTF8.GetBytes(text));
    }

    public bool Exists(string path) => _files.ContainsKey(ResourcePath.Validate(path));

    public string? ReadText(string path) => ReadBytes(path) is { } bytes ? FolderResources.DecodeUtf8(bytes) : null;

    public byte[]? ReadBytes(string path) => _files.TryGetValue(ResourcePath.Validate(path), out var bytes) ? bytes : null;

    public Rendering.Texture? LoadTexture(string path) =>
        ReadBytes(path) is { } bytes ? Rendering.Texture.FromEncoded(path, bytes) : null;
}
