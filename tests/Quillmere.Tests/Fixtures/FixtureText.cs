namespace Quillmere.Tests.Fixtures;

/// <summary>The crossword texts written for these tests, copied beside the test binaries.</summary>
internal static class FixtureText
{
    public const string Mini = "mini5.xml";
    public const string Grid15 = "grid15.xml";
    public const string Grid21 = "grid21.xml";

    public static string Read(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    /// <summary>The fixture with one exact piece of text replaced; fails when the piece is not there, so a mutation never silently does nothing.</summary>
    public static string ReadWith(string name, string find, string replace)
    {
        string text = Read(name);
        Assert.Contains(find, text, StringComparison.Ordinal);
        return text.Replace(find, replace, StringComparison.Ordinal);
    }
}
