/*
 * Exercises TwickIdentityManager and the SDK facade behind it against a local backend. The
 * constructor starts the app rig and points the platform setting at the service, which has to
 * happen before InitializeTarnforge runs. Each test then starts a task and passes it to Await or
 * Value, which run the headless app until it finishes. The test framework creates a new instance
 * per test, so the manager and rig are fresh each time, while the service is shared.
 */
using Core.Config;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Online;

/// <summary>The platform-SDK account through the real SDK client against the local platform backend.</summary>
public sealed class TwickIdentityManagerTests : IClassFixture<LocalPublisher>, IDisposable
{
    /// <summary>
    /// Lent to the rig but owned here, so Dispose releases the rig first.
    /// </summary>
    private readonly SystemHttpClient _http = new();
    private readonly OnlineRig _rig;
    private readonly TwickIdentityManager _twick = new();
    /// <summary>
    /// Separate plain client for the backend's test endpoint, outside the app's own HTTP path.
    /// </summary>
    private readonly HttpClient _http2 = new();
    private readonly string _root;

    public TwickIdentityManagerTests(LocalPublisher service)
    {
        _rig = new OnlineRig(_http, service.Root);
        _root = service.Root;
        ConfigDatabase.Init();
        ConfigDatabase.SetString("platform", service.Root, persist: false);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _http.Dispose();
        _http2.Dispose();
    }

    private void Await(Task task)
    {
        // Runs the app's frames while waiting instead of blocking the thread, for at most 20
        // seconds of real time.
        Assert.True(_rig.Headless.RunUntil(() => task.IsCompleted, realTimeout: TimeSpan.FromSeconds(20)), "the task never completed");
        // Completion alone is not enough: a faulted or cancelled task also counts as completed.
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
    }

    private T Value<T>(Task<T> task)
    {
        Await(task);
        // Cannot block, because Await has already asserted success.
        return task.Result;
    }

    [Fact]
    public void Start_up_gives_a_guest_account_and_switches_follow_the_refresh_token()
    {
        Assert.Equal(string.Empty, _twick.GetTwickId());

        Await(_twick.InitializeTarnforge());

        Assert.True(_twick.IsTarnforgeInitialized);
        Assert.True(_twick.IsAnonymous);
        Assert.Null(_twick.EmailAddress);
        var first = _twick.GetTwickId();
        var firstToken = _twick.LastRefreshToken;
        // Ids go beyond 2,147,483,647, so code that parses one as an int would overflow.
        Assert.True(long.Parse(first, System.Globalization.CultureInfo.InvariantCulture) > int.MaxValue);
        Assert.NotEmpty(firstToken);

        Await(_twick.CreateAndBecomeNewTWUser());
        Assert.NotEqual(first, _twick.GetTwickId());
        Assert.NotEqual(firstToken, _twick.LastRefreshToken);

        // Logging in with the first account's token must bring back that account's id, although a
        // second account is current by now.
        Await(_twick.LoginWithRefreshToken(firstToken));
        Assert.Equal(first, _twick.GetTwickId());
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Message.Contains(firstToken, StringComparison.Ordinal));
    }

    [Fact]
    public void The_alias_of_an_account_without_one_is_anonymous_and_the_id_stats_are_written()
    {
        Await(_twick.InitializeTarnforge());
        _twick.RecordMWIDStat();

        Assert.Equal(IdentityManager.PROFILE_LABEL_ANONYMOUS, Value(_twick.GetAlias()));
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Message.StartsWith("Platform stats not written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_linked_login_ends_the_anonymity_and_a_reset_code_sets_the_password()
    {
        Await(_twick.InitializeTarnforge());
        var facade = Value(Core.Platform.SDK.Tarnforge.Instance.AsTask());
        Await(facade.AuthService.RegisterTWCredentials("reset@example.test", "first password 1").AsTask());

        var linked = Value(facade.AuthService.RegisterThirdPartyCredentials(Core.Platform.SDK.Auth.AuthThirdParty.Google, "google-token").AsTask());
        // The linked user data is handed to the facade before IsAnonymous is read below.
        facade.UpdateUserData(linked);
        Assert.Equal(["google"], linked.thirdPartyAppAssociations);
        Assert.True(linked.HasThirdPartyAssociation(Core.Platform.SDK.Auth.AuthThirdParty.Google));
        Assert.False(_twick.IsAnonymous);

        Await(facade.AuthService.IssuePasswordUpdate("reset@example.test").AsTask());
        string reply = Value(_http2.GetStringAsync(new Uri(_root + "/_test/platform/password-code?email=reset@example.test")));
        // Reads the issued reset code from the test endpoint, in place of an e-mail.
        string code = System.Text.Json.JsonDocument.Parse(reply).RootElement.GetProperty("code").GetString()!;
        Await(facade.AuthService.ConfirmPasswordUpdate(code, "second password 2").AsTask());
        // Only a login with the new password shows that the reset took effect.
        Await(facade.AuthService.Login("reset@example.test", "second password 2", false, false).AsTask());
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Message.Contains(code, StringComparison.Ordinal) || e.Message.Contains("second password", StringComparison.Ordinal));
    }
}

/// <summary>
/// Awaiting inside an async method carries a promise's failure into the task, where Await can
/// assert on it.
/// </summary>
internal static class PromiseTasks
{
    /// <summary>The promise as a task, for the test's waits.</summary>
    public static async Task<T> AsTask<T>(this Core.Platform.SDK.Promise<T> promise) => await promise;
}
