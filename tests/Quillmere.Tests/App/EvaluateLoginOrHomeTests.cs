/*
 * Runs the start-up with a fake server and an in-memory store, and checks which scene follows the
 * loading bar and what becomes of the stored launch counter. Each case sets the tutorial flag, the
 * counter and the account's anonymity before the rig starts, since the choice rests on them, then
 * lets the bar run out and compares scene and counter.
 */
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>The choice at the end of the loading bar, by tutorial, identity and launch counter.</summary>
public sealed class EvaluateLoginOrHomeTests
{
    /// <summary>
    /// The counter matters only for an anonymous player who has seen the home tutorial. A missing
    /// counter acts like 1 and becomes 2, and 3 becomes 4, all leading home; from 4 upwards login
    /// is shown and the counter restarts at 1. In the other cases it stays untouched.
    /// </summary>
    [Theory]
    [InlineData(false, true, 4, GameController.LOGIN_SCENE, 4)]
    [InlineData(false, false, null, GameController.LOGIN_SCENE, null)]
    [InlineData(true, true, null, GameController.HOME_SCENE, 2)]
    [InlineData(true, true, 1, GameController.HOME_SCENE, 2)]
    [InlineData(true, true, 3, GameController.HOME_SCENE, 4)]
    [InlineData(true, true, 4, GameController.LOGIN_SCENE, 1)]
    [InlineData(true, true, 8, GameController.LOGIN_SCENE, 1)]
    [InlineData(true, true, 0, GameController.HOME_SCENE, 1)]
    [InlineData(true, false, 4, GameController.HOME_SCENE, 4)]
    public void The_loading_bar_leads_to_login_or_home(bool homeTutorialSeen, bool anonymous, int? counter, string expectedScene, int? counterAfter)
    {
        var http = new FakeHttpClient(r => new Uri(r.Url).AbsolutePath switch
        {
            "/quillmere/minimumbuild" => FakeHttpClient.Json("{\"success\":true,\"minimumBuild\":1}"),
            "/quillmere/user" => FakeHttpClient.Json("{\"success\":true,\"recordExists\":false}"),
            _ => FakeHttpClient.Respond(404),
        });
        var store = new MemoryKeyValueStore();
        if (homeTutorialSeen)
        {
            store.SetInt(LocalStorageManager.PK_HOME_TUTORIAL_PREF, 1);
        }

        // A null case leaves the key absent, which differs from a stored 0: absent ends at 2,
        // while 0 ends at 1.
        if (counter is { } stored)
        {
            store.SetInt(LocalStorageManager.PK_INST_TO_LOGIN, stored);
        }

        using var rig = new AppRig(http, store: store);
        rig.Start(rig.DefaultOptions() with
        {
            PlatformAccount = new FakeTwick { IsAnonymous = anonymous },
        });
        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE));

        rig.Headless.Advance(8.1);

        Assert.True(rig.WaitForScreen(expectedScene));
        Assert.Equal(StartupStage.Finished, rig.Stage);
        // An absent key is read as null, so the case that expects null also proves that no counter
        // was written.
        Assert.Equal(counterAfter, store.HasKey(LocalStorageManager.PK_INST_TO_LOGIN) ? store.GetInt(LocalStorageManager.PK_INST_TO_LOGIN, -1) : null);
    }
}
