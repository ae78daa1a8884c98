using Quillmere.Engine.Raylib;

namespace Quillmere.EndToEnd;

/// <summary>A test that opens a real window: skipped, not failed, when there is no display to open it on.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = NoDisplayReason();

    /// <summary>Why a window test cannot run here; null when a display answers.</summary>
    public static string? NoDisplayReason() =>
        DisplayProbe.IsDisplayAvailable() ? null : "No graphical display (DISPLAY unset or not answering); ./test.sh starts a virtual one.";
}
