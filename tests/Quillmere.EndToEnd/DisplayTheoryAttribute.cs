using Quillmere.Engine.Raylib;

namespace Quillmere.EndToEnd;

/// <summary>A table of cases that open a real window: skipped, not failed, when there is no display to open it on.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayProbe.IsDisplayAvailable())
        {
            Skip = "No graphical display (DISPLAY unset or not answering); ./test.sh starts a virtual one.";
        }
    }
}
