namespace Quillmere.Engine.Platform;

/// <summary>
/// A data folder that keeps nothing, for a run that must leave no trace: its root is a path never created, so reads
/// find no file, and writes are dropped.
/// </summary>
public sealed class UnsavedDataFolder : IDataFolder
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "quillmere-unsaved-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string relativePath) => Path.Combine(Root, relativePath);

    public void WriteAllText(string relativePath, string text)
    {
    }

    public void WriteAllBytes(string relativePath, ReadOnlySpan<byte> bytes)
    {
    }
}
