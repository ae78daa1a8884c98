using Components.Windows;
using Managers;
using Mediators;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>A write that finds the disk full is told as such, naming the folder, and the player goes on where reading is enough.</summary>
public sealed class FullDiskTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    [Fact]
    public void A_full_disk_names_the_folder_once_and_the_player_still_gets_home_and_into_todays_puzzle()
    {
        service.Reset();
        using var http = new SystemHttpClient();
        using var folder = new FullDiskDataFolder { Full = true };
        using var app = new AppRig(http, service.Root, dataFolder: folder);
        app.Start();

        // The emoji table of the first refresh cannot be kept: the player is told, and start-up goes on.
        Assert.True(app.RunUntil(() => app.Log.Has(LogLevel.Info, "Window shown: MessageWindow")), string.Join(" | ", app.Errors));
        Assert.Contains(EmojiManager.FILE_NAME, folder.Refused);
        string message = Assert.Single(app.Messages);
        Assert.Contains("no room left on the disk", message, StringComparison.Ordinal);
        Assert.Contains(folder.Root, message, StringComparison.Ordinal);

        // The window stays over the loading bar; on the login screen the player closes it and plays as guest.
        app.Headless.Advance(8.1);
        Assert.True(app.WaitForScreen(GameController.LOGIN_SCENE), string.Join(" | ", app.Errors));
        var window = app.Find<SystemMessageWindow>();
        app.Click(window.ContinueButton!);
        Assert.True(app.RunUntil(() => !window.SceneObject.ActiveSelf), string.Join(" | ", app.Errors));
        app.SkipTutorial();
        app.Click(app.Find<LoginSceneMediator>().GuestButton!);
        Assert.True(app.WaitForScreen(GameController.HOME_SCENE), string.Join(" | ", app.Messages.Concat(app.Errors)));
        var block = app.Find<HomeSceneMediator>().PuzzleBlock!;
        app.Click(block.dailyButton!.background!);
        Assert.True(app.WaitForScreen(GameController.SOLVING_SCENE), string.Join(" | ", app.Messages.Concat(app.Errors)));

        // The table read from the reply serves the run; nothing blames the network.
        Assert.NotNull(app.Controller.emojiMgr!.emojiList);
        Assert.Single(app.Messages);
    }

    [Theory]
    [InlineData(28, true)]
    [InlineData(122, true)]
    [InlineData(unchecked((int)0x80070070), true)]
    [InlineData(unchecked((int)0x80070027), true)]
    [InlineData(13, false)]
    [InlineData(unchecked((int)0x80070005), false)]
    public void Only_a_disk_full_failure_counts_as_one(int hresult, bool full)
    {
        Assert.Equal(full, DiskFull.Is(new IOException("write failed", hresult)));
        Assert.Equal(full, DiskFull.Is(new InvalidOperationException("wrapped", new IOException("write failed", hresult))));
        Assert.False(DiskFull.Is(new UnauthorizedAccessException("denied")));
    }
}
