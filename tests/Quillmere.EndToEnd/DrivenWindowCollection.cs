namespace Quillmere.EndToEnd;

/// <summary>
/// Tests that drive a window through the X server's input focus: they run alone, after the others, so no window
/// opening beside them takes the focus and their keys.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DrivenWindowCollection
{
    public const string Name = "Driven window";
}
