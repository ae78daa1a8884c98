namespace Quillmere.Engine.Platform;

/// <summary>A URL opener for a host with no desktop behind it: nothing can be opened.</summary>
public sealed class NoUrlOpener : IUrlOpener
{
    public bool Open(string url) => false;
}
