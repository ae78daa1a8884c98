using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The window library's own messages reach the app's log: its notice about glyphs taller than a line (accented
/// capitals, once for every atlas size a wide window draws) is a debug line, absent from a normal run. The bonus
/// screen is the first whose text needs the whole glyph set.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class NativeLogWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-native-log-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_tall_glyph_notice_is_a_debug_line(bool debug)
    {
        const string Notice = "raylib: FONT: Character [";
        string[] args = debug ? ["--debug"] : [];
        await using var app = await GuestSteps.StartToHome(output, Path.Combine(_work, "data"), "landscape", null, args);
        await app.Then(() => app.PressKey("3"), "Screen ready: BonusFeature");
        KeptScreenshots.Keep(output, await app.Screenshot(), debug ? "native-log-bonus-landscape-debug.png" : "native-log-bonus-landscape.png");
        if (debug)
        {
            // Whether a frame builds a whole-set atlas (the notice's source) depends on timing; the library's own
            // start-up lines always come, so they show its messages reach the log at debug level.
            await app.WaitForLine(" DEBUG raylib: ");
        }

        await app.QuitCleanly();
        string[] notices = [.. app.Lines.Where(l => l.Contains("FONT: Character", StringComparison.Ordinal))];
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("WARNING: ", StringComparison.Ordinal));
        if (debug)
        {
            Assert.All(notices, l => Assert.Contains(" DEBUG " + Notice, l, StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(notices);
        }
    }
}
