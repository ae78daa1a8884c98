/*
 * Checks that cloud saving starts with a session and carries a file between two app instances of
 * one account. Both apps run in this process against one local service but keep separate folders,
 * so the file can reach the second only by way of the service. The first app must finish its
 * upload before the second signs in.
 */
using Core.Platform.SDK;
using Core.Platform.SDK.CloudSaving;

namespace Quillmere.Tests.Online;

/// <summary>Two apps in one process, as two devices of one player, signed in to one account on one local service.</summary>
public sealed class CloudSavingAppsTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    private const string Password = "clues-across";

    [Fact]
    public void Cloud_saving_runs_from_the_start_of_a_session_before_any_sign_in()
    {
        using var app = new PlatformAppRig(service);
        var saving = app.Facade.CloudSavingService;
        Assert.True(app.App.RunUntil(() => saving.IsWatching), "cloud saving starts with the session");
        // Either sign of activity will do: a request to the service, or a manifest file beside the
        // data folder.
        Assert.True(app.App.RunUntil(() => app.RequestsTo("GET", "/basic/cloudsaving") > 0 || File.Exists(Path.Combine(Path.GetDirectoryName(saving.LocalCloudDataFullPath)!, CloudSavingService.ManifestFileName)), hostSeconds: 30));
        Assert.Empty(app.App.Errors);
    }

    [Fact]
    public void A_file_saved_by_the_first_app_reaches_the_second_through_cloud_saving()
    {
        // Eight random hex digits keep the address from clashing with an account of another run.
        var email = "cloud." + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        using var first = new PlatformAppRig(service);
        first.NewEmailAccount(email, Password);
        first.SignInToSdk(email, Password);
        var firstSaving = first.Facade.CloudSavingService;
        var firstFolder = firstSaving.LocalCloudDataFullPath;
        var account = first.Facade.User.id;
        Assert.True(first.App.RunUntil(() => firstSaving.IsWatching), "the first app's cloud saving starts on sign-in");

        Directory.CreateDirectory(Path.Combine(firstFolder, "notes"));
        File.WriteAllText(Path.Combine(firstFolder, "notes", "clue.txt"), "7 across: quill");
        var manifest = Path.Combine(Path.GetDirectoryName(firstFolder)!, CloudSavingService.ManifestFileName);
        // The manifest sits next to the data folder and names files by relative path with forward
        // slashes. The file's entry in it is taken as the sign that the upload is done.
        Assert.True(first.App.RunUntil(() => File.ReadAllText(manifest).Contains("notes/clue.txt", StringComparison.Ordinal), hostSeconds: 30), "the first app uploads the file");

        // Keeps the service as it is, because a reset would remove the account and file that the
        // first app has just stored.
        using var second = new PlatformAppRig(service, resetService: false);
        // Before signing in, the second app has a user of its own, so the equal id afterwards
        // comes from the sign-in.
        Assert.NotEqual(account, second.Facade.User.id);
        second.SignInToSdk(email, Password);
        Assert.Equal(account, second.Facade.User.id);
        var secondFile = Path.Combine(second.Facade.CloudSavingService.LocalCloudDataFullPath, "notes", "clue.txt");
        // Two steps up from clue.txt, past "notes", lead to the data folder. It must differ from
        // the first app's, or the file would be found without any download.
        Assert.NotEqual(firstFolder, Path.GetDirectoryName(Path.GetDirectoryName(secondFile)));
        Assert.True(second.App.RunUntil(() => File.Exists(secondFile), hostSeconds: 30), "the second app brings the file down");
        Assert.Equal("7 across: quill", File.ReadAllText(secondFile));
        Assert.Empty(first.App.Errors);
        Assert.Empty(second.App.Errors);
    }
}
