using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// A publisher service whose storage is full, in the real window: "Play as guest" cannot store the player's record,
/// and the window says the storage is full rather than that the connection is missing. The screenshots are kept in
/// TestResults/screenshots.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public sealed class FullStorageWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("quillmere-e2e-storage-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [DisplayTheory]
    [InlineData("phone")]
    [InlineData("tablet")]
    [InlineData("landscape")]
    public async Task A_guest_start_on_a_full_service_says_its_storage_is_full_and_the_login_screen_stays(string size)
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        await using var service = await PublisherService.Start();
        await using var app = RunningDesktop.Start(output, Path.Combine(_work, size), "--size", size, "--publisher-url", service.Url);
        await app.WaitForLine("Screen ready: LoginScene");
        await app.SkipFirstLaunchCoachMarks();
        await service.StorageFull(true);

        int mark = app.Mark;
        await app.ClickColour(PngImage.Read(File.ReadAllBytes(await app.Screenshot())), SolveSteps.Accent);
        await app.WaitForLineAfter(mark, "Window shown: MessageWindow");
        KeptScreenshots.Keep(output, await app.Screenshot(), "storage-full-" + size + ".png");

        Assert.True(app.HasLineAfter(mark, "Message window: Oops... The game service's storage is full"));
        Assert.False(app.HasLineAfter(mark, "connected to the internet"));
        Assert.False(app.HasLineAfter(mark, "Screen ready: HomeScene"));
        await app.QuitCleanly();
    }
}
