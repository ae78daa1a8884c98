namespace Quillmere.EndToEnd;

/// <summary>A table of cases that open a real window: skipped, not failed, when there is no display to open it on.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = DisplayFactAttribute.NoDisplayReason();
}
