using Quillmere.Engine.Platform;

namespace Quillmere.Tests.Support;

/// <summary>A real temporary data folder whose whole-file writes, once <see cref="Full"/>, fail as a full disk does.</summary>
public sealed class FullDiskDataFolder : IDataFolder, IDisposable
{
    private readonly DataFolder _inner = DataFolder.CreateTemporary();

    public bool Full { get; set; }

    /// <summary>The paths of the writes refused so far.</summary>
    public List<string> Refused { get; } = [];

    public string Root => _inner.Root;

    public string PathOf(string relativePath) => _inner.PathOf(relativePath);

    public void WriteAllText(string relativePath, string text)
    {
        Refuse(relativePath);
        _inner.WriteAllText(relativePath, text);
    }

    public void WriteAllBytes(string relativePath, ReadOnlySpan<byte> bytes)
    {
        Refuse(relativePath);
        _inner.WriteAllBytes(relativePath, bytes);
    }

    public void Dispose() => _inner.Dispose();

    private void Refuse(string relativePath)
    {
        if (Full)
        {
            Refused.Add(relativePath);
            throw new IOException("No space left on device : '" + PathOf(relativePath) + "'", DiskFull.UnixHResult);
        }
    }
}
