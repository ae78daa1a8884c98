/*
 * Runs the SDK's console commands from the typed line to a local backend and back. Each test
 * starts its own backend, builds a rig whose console waits for the SDK client, and then reads the
 * window lines, the log, the client's state or the recorded requests. Commands that talk to the
 * backend answer later, so their results are awaited by running frames through WaitForLine or
 * RunUntil. Control changes the backend's behaviour in mid-test.
 */
using System.Text;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Quillmere.Engine.Platform;
using Quillmere.LocalServices;

namespace Quillmere.Tests.DevTools;

/// <summary>The SDK client's console commands against the local backend, through the console window.</summary>
public sealed class PlatformCommandTests
{
    /// <summary>
    /// TIMESCALE without a value answers with its complete help entry, where the other commands
    /// give a single line.
    /// </summary>
    private const string TimescaleHelp = "Help information about timescale\n\tDescription: Sets the current timescale\n\tUsage: TIMESCALE <value> | variable";

    [Fact]
    public async Task A_command_short_of_arguments_answers_its_usage_and_sends_nothing()
    {
        await using var backend = await StartBackend();
        using var client = new SystemHttpClient();
        // Wraps the real client and keeps what was sent, so the test can prove that nothing was.
        var http = new RecordingConsoleHttp(client);
        using var rig = ConsoleRig.WithPlatform(http, backend.PlatformHost);
        (string Line, string Reply)[] cases =
        [
            ("HEARTBEAT", "Requires twid"),
            ("HEARTBEAT 1 2", "Requires twid"),
            ("ENTITLEMENTS pass", "ENTITLEMENTS <symbol> <state>"),
            ("ENTITLEMENTS pass active extra", "ENTITLEMENTS <symbol> <state>"),
            ("LOGIN_ACCOUNT tester@example.test", "Requires both an email and a password."),
            ("REGISTER_ACCOUNT", "Requires both an email and a password."),
            ("MAIL_UPDATE 12", "Requires mailId and state"),
            ("IAP_BUY listing", "Requires: <listing> <sku>"),
            ("SET_ALIAS", "Expected <alias>"),
            ("GET_STATS a b c", "Requires: <DOMAIN> <ACCESS> <TYPE> <ID>"),
            ("SET_STAT a b", "Requires: <ACCESS> <KEY> <VALUE>"),
            ("TIMESCALE", TimescaleHelp),
        ];

        // Taken after the rig has started, so that start-up requests do not count.
        int sent = http.Sent.Count;
        foreach (var (line, reply) in cases)
        {
            string[] added = rig.Run(line);
            // The first added line is the echo, so the reply is what follows, joined again because
            // the TIMESCALE help spans several lines.
            Assert.True(string.Join("\n", added[1..]) == reply, line + " replied " + string.Join("\n", added[1..]));
        }

        // A request might be sent only in a later frame; ten frames give it the chance to show up
        // before the count is compared.
        rig.Headless.RunFrames(10);
        Assert.Equal(sent, http.Sent.Count);
    }

    [Fact]
    public async Task Only_an_account_the_backend_gave_the_console_scope_gets_the_console()
    {
        await using var backend = await StartBackend();
        using var http = new SystemHttpClient();
        // Both launches share this store, which is how the second one finds the account of the
        // first.
        var store = new MemoryKeyValueStore();
        long player;
        // The first rig must be disposed before the relaunch, because its Dispose tears down the
        // one shared SDK instance.
        using (var first = ConsoleRig.WithPlatform(http, backend.PlatformHost, forceEnabled: false, store: store))
        {
            Assert.False(first.Console.isInitialized);
            player = first.Platform!.User.id;
        }

        // The scope is granted between the launches, so the second console reads it while
        // starting.
        Control(backend, "scopes", "{\"gamerTag\":" + player + ",\"scopes\":[\"cli:console\"]}");
        using var relaunch = ConsoleRig.WithPlatform(http, backend.PlatformHost, forceEnabled: false, store: store);
        // Rules out that a new account was made, which would say nothing about the scope given to
        // the old one.
        Assert.Equal(player, relaunch.Platform!.User.id);
        Assert.True(relaunch.Console.isInitialized);
        Assert.Equal("hi", relaunch.Run("ECHO hi")[^1]);
    }

    [Fact]
    public async Task LN_schedules_ten_seconds_ahead_by_default_and_a_delay_that_is_no_number_as_now()
    {
        await using var backend = await StartBackend();
        using var http = new SystemHttpClient();
        using var rig = ConsoleRig.WithPlatform(http, backend.PlatformHost);

        // As on a device whose local notifications are on.
        rig.Platform!.Notification.RegisterForNotifications(new Core.Platform.SDK.Notifications.SchedulerLocalNotificationRelay(rig.Notifications));
        Assert.Equal("Scheduled notification for 10 seconds in the future.", rig.Run("LN")[^1]);
        // A delay that cannot be parsed becomes 0 and not the default of 10, which applies only
        // when the argument is missing.
        Assert.Equal("Scheduled notification for 0 seconds in the future.", rig.Run("LN x")[^1]);
        Assert.Equal("Scheduled notification for 5 seconds in the future.", rig.Run("LOCALNOTE 5 Title Body")[^1]);

        var scheduled = rig.Notifications.Scheduled;
        Assert.Equal([TimeSpan.FromSeconds(10), TimeSpan.Zero, TimeSpan.FromSeconds(5)], scheduled.Select(n => n.Delay));
        // Title and body fall back to their defaults one by one when they are not typed; only the
        // third call gives both.
        Assert.Equal([PlatformConsoleCommands.DefaultNotificationTitle, PlatformConsoleCommands.DefaultNotificationTitle, "Title"], scheduled.Select(n => n.Title));
        Assert.Equal(PlatformConsoleCommands.DefaultNotificationBody, scheduled[0].Body);
        Assert.Equal("Body", scheduled[2].Body);
    }

    /// <summary>
    /// Only the presence of the third argument counts, not its text: "no" accepts the attachments
    /// just as "yes" does. The state may be typed as a name or a number, and 0 is sent as "Read".
    /// The placeholder is filled with mail id 12.
    /// </summary>
    [Theory]
    [InlineData("MAIL_UPDATE {0} Read yes", true)]
    [InlineData("MAIL_UPDATE {0} Read no", true)]
    [InlineData("MAIL_UPDATE {0} 0", false)]
    [InlineData("MAIL_UPDATE {0} Read", false)]
    public async Task MAIL_UPDATE_accepts_attachments_whenever_a_third_argument_is_there(string line, bool accepts)
    {
        await using var backend = await StartBackend();
        using var client = new SystemHttpClient();
        var http = new RecordingConsoleHttp(client);
        using var rig = ConsoleRig.WithPlatform(http, backend.PlatformHost);

        // This reply comes before the request has gone out, hence the wait for frames below.
        Assert.Equal("Updating...", rig.Run(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, 12))[^1]);
        // Only a mail request with a body will do; one without a body is not the update.
        Assert.True(rig.Headless.RunUntil(() => http.Sent.Any(s => s.Request.Contains("mail", StringComparison.OrdinalIgnoreCase) && s.Body.Length > 0)));
        string body = http.Sent.Last(s => s.Request.Contains("mail", StringComparison.OrdinalIgnoreCase)).Body;
        Assert.Contains("\"acceptAttachments\":" + (accepts ? "true" : "false"), body, StringComparison.Ordinal);
        Assert.Contains("\"state\":\"Read\"", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task LOGIN_ACCOUNT_refused_a_merge_logs_in_without_merging_and_resets()
    {
        await using var backend = await StartBackend();
        using var http = new SystemHttpClient();
        using var rig = ConsoleRig.WithPlatform(http, backend.PlatformHost);
        rig.Run("REGISTER_ACCOUNT switch@example.test Passw0rd-secret");
        // The account must exist before the login, and registration finishes some frames after its
        // command.
        rig.WaitForLine("Successfully registered user switch@example.test");
        // From here on the backend turns down merging, which forces the login onto its second path
        // of switching accounts.
        Control(backend, "refuse-merge", "{\"refuse\":true}");

        rig.Run("LOGIN_ACCOUNT switch@example.test Passw0rd-secret");

        rig.WaitForLine("Successfully SWITCHED to switch@example.test. Resetting");
        // The reset is run as a console command of its own, so it leaves an echo line like a typed
        // one.
        Assert.Contains("> RESET", rig.OutputLines);
        // The token is removed in the course of later frames, so it is polled and not read once.
        Assert.True(rig.Headless.RunUntil(() => StoredToken() is null), "RESET left the stored token");
        Assert.DoesNotContain(rig.LogLines, l => l.Contains("Passw0rd-secret", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.OutputLines, l => l.Contains("Passw0rd-secret", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SET_TIME_sets_the_override_in_one_form_clears_it_without_a_time_and_refuses_what_is_no_time()
    {
        await using var backend = await StartBackend();
        using var http = new SystemHttpClient();
        using var rig = ConsoleRig.WithPlatform(http, backend.PlatformHost);

        Assert.Equal("Setting Override: 2026-03-01T10:30:00Z", rig.Run("SET_TIME 2026-03-01T10:30:00Z")[^1]);
        Assert.Equal("2026-03-01T10:30:00Z", rig.Platform!.TimeOverride);
        Assert.Equal("Invalid Time", rig.Run("SET_TIME yesterday")[^1]);
        // A refused time must leave the earlier override in place; only a call without an argument
        // clears it.
        Assert.Equal("2026-03-01T10:30:00Z", rig.Platform.TimeOverride);
        Assert.Equal("Clearing Override Time", rig.Run("SET_TIME")[^1]);
        Assert.Null(rig.Platform.TimeOverride);
    }

    [Fact]
    public async Task Credentials_and_failure_texts_show_in_the_window_only()
    {
        await using var backend = await StartBackend();
        using var client = new SystemHttpClient();
        var http = new RecordingConsoleHttp(client);
        using var rig = ConsoleRig.WithPlatform(http, backend.PlatformHost);
        string token = rig.Platform!.AccessToken!.Token;

        Assert.Equal(token, rig.Run("TOKEN")[^1]);
        rig.Run("SUBSCRIBER_DETAILS");
        string[] details = rig.WaitForLine("auth-").Split(' ');
        // The details are one line of seven parts separated by blanks; the first, starting with
        // "auth-", is the key that must stay out of the log.
        Assert.Equal(7, details.Length);
        string authKey = details[0];

        // Only addresses with "/stats/" get this made-up failure; for any other request the
        // function answers null.
        http.Override = r => r.Url.Contains("/stats/", StringComparison.Ordinal)
            ? new HttpResponse { StatusCode = 500, Body = Encoding.UTF8.GetBytes("{\"status\":500,\"error\":\"Boom\",\"message\":\"reply text with a secret\"}") }
            : null;
        rig.Run("GET_STATS game public player " + rig.Platform.User.id);
        string windowLine = rig.WaitForLine("Error: ");

        // The two outputs differ on purpose: the window shows the full error text, while the log
        // entry carries only the exception type, the status and the short error name.
        Assert.Contains("HTTP Error.", windowLine, StringComparison.Ordinal);
        Assert.Contains("Error: PlatformRequesterException status=[500] error=[Boom]", rig.LogLines);
        Assert.DoesNotContain(rig.LogLines, l => l.Contains("HTTP Error.", StringComparison.Ordinal) || l.Contains(token, StringComparison.Ordinal) || l.Contains(authKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// "c1" and "p1" are the cid and pid that ConsoleRig writes into config-defaults.json, so this
    /// looks up the token of the rig's own realm.
    /// </summary>
    private static AccessToken? StoredToken()
    {
        AccessToken? token = null;
        PlatformService.TokenStorage.LoadTokenForRealm("c1", "p1").Then(t => token = t);
        return token;
    }

    /// <summary>
    /// A new folder name for each backend keeps accounts and settings of one test out of the next.
    /// </summary>
    private static Task<LocalServicesHost> StartBackend() =>
        LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = Path.Combine(Path.GetTempPath(), "qcon-" + Guid.NewGuid().ToString("N")), EnableTestControls = true });

    // The rig's host owns the test thread's context: an await here would wait for frames nobody runs.
    private static void Control(LocalServicesHost backend, string what, string json) =>
        Task.Run(async () =>
        {
            // Control blocks until the backend has answered, so the steps after it can rely on the
            // new setting. A refused request throws, and GetResult passes that exception on
            // unwrapped, failing the test at the call that caused it.
            using var http = new HttpClient();
            using var content = new StringContent(json, Encoding.UTF8, "application/json");
            (await http.PostAsync(new Uri(backend.BaseUrl, "_test/platform/" + what), content)).EnsureSuccessStatusCode();
        }).GetAwaiter().GetResult();
}
