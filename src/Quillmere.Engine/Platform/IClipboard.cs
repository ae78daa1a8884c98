/*
 * Exchanges plain text with a clipboard through one read and one write.
 */
namespace Quillmere.Engine.Platform;

public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
