namespace Quillmere.Engine.Platform;

public interface IUrlOpener
{
    /// <summary>Opens the URL with the system's handler. Answers false (and logs) for a scheme the desktop cannot open.</summary>
    bool Open(string url);
}
