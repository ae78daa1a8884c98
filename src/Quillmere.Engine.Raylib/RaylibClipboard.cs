using System.Runtime.InteropServices;
using Quillmere.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// The system clipboard through the window. Before the window exists (and after it closes) there is no system
/// clipboard to reach, so text set then is kept in memory and handed to the system on the first use once the window is there.
/// </summary>
public sealed class RaylibClipboard : IClipboard
{
    private string _local = "";
    private bool _handOver;

    public unsafe string GetText()
    {
        if (!RL.IsWindowReady())
        {
            return _local;
        }

        HandOver();
        sbyte* text = RL.GetClipboardText();
        return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _local = text;
        if (RL.IsWindowReady())
        {
            RL.SetClipboardText(text);
            _handOver = false;
        }
        else
        {
            _handOver = true;
        }
    }

    private void HandOver()
    {
        if (_handOver)
        {
            _handOver = false;
            RL.SetClipboardText(_local);
        }
    }
}
