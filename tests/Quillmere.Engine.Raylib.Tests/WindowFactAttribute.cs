namespace Quillmere.Engine.Raylib.Tests;

/// <summary>A test that opens a real window in this process: skipped when no display answers (opening one would crash the run).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayProbe.IsDisplayAvailable())
        {
            Skip = "No graphical display (DISPLAY unset or not answering); ./test.sh starts a virtual one.";
        }
    }
}
