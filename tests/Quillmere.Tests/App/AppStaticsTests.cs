/*
 * Starts the whole app on a rig, lets it reach the progress scene so that its singletons hold real
 * state, then calls AppStatics.ResetAll and checks each for its starting value. The fake server
 * answers the minimum build request and gives 404 to everything else.
 */
using Core.Config;
using Managers;
using Quillmere.App;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because the reset clears
/// state shared by the process.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class AppStaticsTests
{
    [Fact]
    public void The_reset_point_forgets_every_process_wide_singleton_of_a_run()
    {
        var http = new FakeHttpClient(r => r.Url.EndsWith("minimumbuild", StringComparison.Ordinal) ? FakeHttpClient.Json("{\"success\":true,\"minimumBuild\":1}") : FakeHttpClient.Respond(404));
        using var rig = new AppRig(http);
        rig.Start();
        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE));
        GameModel.GetInstance().ScoresSelectedDate = "01/13/2026";

        AppStatics.ResetAll();

        Assert.Null(GameController.Instance);
        Assert.Equal(StartupStage.NotStarted, StartupManager.Instance.Stage);
        Assert.False(ScreenManager.Instance.initialized);
        Assert.False(IdentityManager.Instance.HasAccounts);
        Assert.Empty(MWApiManager.StandardHeaders);
        Assert.Equal("", GameModel.GetInstance().ScoresSelectedDate);
        Assert.Empty(ConfigDatabase.GetAllValueNames());
        // Tracking after the reset must neither throw nor reach the recorder configured before it.
        AnalyticsService.TrackEvent("AFTER_RESET");
        Assert.DoesNotContain(rig.Analytics.HostEvents, e => e.Name == "AFTER_RESET");
    }
}
