/*
 * Keeps the clipboard text in a property, so it can be seeded or inspected directly.
 */
namespace Quillmere.Engine.Platform;

public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";

    public string GetText() => Text;

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
    }
}
