using Quillmere.Engine.Platform;

namespace Quillmere.Testing;

/// <summary>A URL opener for tests: remembers every URL asked for and gives a set answer.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    /// <summary>What <see cref="Open"/> answers.</summary>
    public bool Answer { get; set; } = true;

    public bool Open(string url)
    {
        _opened.Add(url);
        return Answer;
    }
}
