namespace Quillmere.EndToEnd;

/// <summary>
/// The collection the window tests that drive input name. It no longer keeps them apart: each launch has an X
/// server of its own, and <see cref="SideBySideTestFramework"/> runs every test case alone, side by side.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DrivenWindowCollection
{
    public const string Name = "Driven window";
}
