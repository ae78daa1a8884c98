/*
 * Drives the platform services from typed commands. Each body checks its arguments, resolves the
 * service it needs and returns a reply straight away; where a request is involved, that reply only
 * says it has begun, and the Then and Error callbacks write the outcome to the console later.
 * Failures go through ConsoleErrorText, which splits window text from log text. The restarting
 * commands end in ServiceManager.OnTeardown, so whatever they need from a service must be done
 * before it. The timescale command shares a named routine context with the loop it starts and
 * stops.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Core.ConsoleCommands;
using Core.Hosting;
using Core.Platform.SDK.Analytics;
using Core.Platform.SDK.Mail;
using Core.Routines;
using Core.Service;
using Core.Platform.SDK.Session;
using Quillmere.Engine.Platform;

namespace Core.Platform.SDK;

/// <summary>
/// The SDK client's console commands: the account and its tokens, the services only testers reach, the engine
/// clock. Later answers are logged when their requests complete; failures show in full in the window only.
/// </summary>
[TwickConsoleCommandProvider]
public sealed class PlatformConsoleCommands
{
    /// <summary>
    /// Key under which the random timescale loop is started; TIMESCALE stops it by the same key, so
    /// both uses must agree.
    /// </summary>
    public const string VariableTimescaleContext = "VariableTimescale";
    public const string DefaultNotificationTitle = "Test Notification Message Title";
    public const string DefaultNotificationBody = "Lorem ipsum dolor sit amet, consectetur adipiscing elit, sed do eiusmod tempor incididunt ut labore et dolore magna aliqua.";
    /// <summary>
    /// In seconds, and used only when no delay is typed.
    /// </summary>
    public const int DefaultNotificationDelay = 10;

    /// <summary>
    /// Resolved anew at each read. Most commands that answer later copy it to a local first, so
    /// their callbacks write to the console that was registered when the command ran.
    /// </summary>
    private static TwickConsole TwickConsole => ServiceManager.Resolve<TwickConsole>();

    private static RoutineService CoroutineService => ServiceManager.Resolve<RoutineService>();

    private static PlatformService Platform => ServiceManager.Resolve<PlatformService>();

    [TwickConsoleCommand("IDFA", "print advertising identifier", "IDFA")]
    private static string PrintAdvertisingIdentifier(string[] args)
    {
        // A null id is the only sign of failure here: it turns TrackingEnabled to "False" and
        // fills in the error text, while a non-null id prints "True" with an empty error.
        AdvertisingIdentifier.GetIdentifier().Then(id => TwickConsole.Log(string.Format(CultureInfo.InvariantCulture, "AdId = {0}\nTrackingEnabled={1}\nError = {2}", id, id is null ? "False" : "True", id is null ? "no advertising identifier on this device" : "")));
        return string.Empty;
    }

    [TwickConsoleCommand("RESET", "Clear the access token and start with a fresh account", "RESET")]
    private static string ResetAccount(string[] args)
    {
        PlatformService platform = Platform;
        platform.ClearToken();
        platform.ClearDeviceUsers();
        // Token and device users are already cleared, and the console is resolved before
        // ForceRestart tears the services down, so the restart message has somewhere to go.
        TwickConsole console = TwickConsole;
        console.Log(ForceRestart(args));
        return "Attempting access token reset...";
    }

    /// <summary>
    /// Internal because MWRESET calls it too, as its last step; the arguments are not read.
    /// </summary>
    [TwickConsoleCommand(["FORCE-RESTART", "FR"], "Restart the game as if it had just been launched", "FORCE-RESTART")]
    internal static string ForceRestart(string[] args)
    {
        ServiceManager.OnTeardown();
        return "Game Restarted.";
    }

    [TwickConsoleCommand(["LOCALNOTE", "LN"], "Send a local notification. Default delay is 10 seconds.", "LOCALNOTE [<delay> [<title> [<body>]]]")]
    private static string LocalNotificationCommand(string[] args)
    {
        // No argument gives 10 seconds and "30" gives 30, while text that is not a whole number,
        // or one too large for an int, gives 0 and not the default.
        int delay = args.Length == 0 ? DefaultNotificationDelay : int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int d) ? d : 0;
        string title = args.Length > 1 ? args[1] : DefaultNotificationTitle;
        string body = args.Length > 2 ? args[2] : DefaultNotificationBody;
        var notifications = Platform.Notification;
        // The channel is set up before scheduling because the notification names it by the id
        // "test"; the two strings must stay equal.
        notifications.CreateNotificationChannel("test", "Test", "Test notifications of regular importance.");
        notifications.ScheduleLocalNotification("test", "TWCONSOLE", title, body, TimeSpan.FromSeconds(delay), restrictTime: false, new Dictionary<string, object?> { ["evt"] = "test", ["foo"] = "123" });
        return string.Format(CultureInfo.InvariantCulture, "Scheduled notification for {0} seconds in the future.", delay);
    }

    [TwickConsoleCommand("GCCOLLECT", "Do a GC Collect and Unload Unused Assets", "GCCOLLECT")]
    private static string GCCollect(string[] args)
    {
        GC.Collect();
        // Blocks the calling thread until the finalizers queued by the collection have run, so the
        // empty reply comes only after them.
        GC.WaitForPendingFinalizers();
        return string.Empty;
    }

    [TwickConsoleCommand(["TIMESCALE", "TS"], "Sets the current timescale", "TIMESCALE <value> | variable")]
    private static string Timescale(string[] args)
    {
        if (args.Length == 0)
        {
            return TwickConsole.Help(["TIMESCALE"]) ?? string.Empty;
        }

        RoutineService routines = CoroutineService;
        // The random loop is stopped before the argument is examined, since it would otherwise
        // overwrite a fixed scale at its next step. It also keeps a second "variable" from running
        // two loops at once. Text that is not a number therefore stops the loop too and leaves the
        // last scale it set.
        routines.StopAll(VariableTimescaleContext);
        if (args[0] == "variable")
        {
            routines.StartNew(VariableTimescaleContext, VariableTimescale());
            return "variable timescale";
        }

        // Input and reply both follow the current culture, unlike the other numbers in this class:
        // where the decimal sign is a comma, "0,5" is read as 0.5 and "0.5" is refused.
        if (!double.TryParse(args[0], NumberStyles.Float, CultureInfo.CurrentCulture, out double scale))
        {
            return "unknown timescale";
        }

        routines.Clock.TimeScale = scale;
        return "setting timescale to " + scale.ToString(CultureInfo.CurrentCulture);
    }

    [TwickConsoleCommand("SUBSCRIBER_DETAILS", "Query subscriber details", "SUBSCRIBER_DETAILS")]
    private static string SubscriberDetails(string[] args)
    {
        TwickConsole console = TwickConsole;
        // The details include an authentication key and a subscribe key, so they go to the window
        // only; the null second argument keeps them out of the application log.
        Platform.PubnubNotificationService.GetSubscriberDetails()
            .Then(d => console.LogPrivate(string.Join(" ", d.authenticationKey, d.customChannelPrefix, d.gameGlobalNotificationChannel, d.gameNotificationChannel, d.playerChannel, d.playerForRealmChannel, d.subscribeKey), null))
            .Error(e => ConsoleErrorText.LogFailure(console, "Failed: ", e));
        return string.Empty;
    }

    [TwickConsoleCommand("TWID", "Show current player TWID", "TWID")]
    private static string ShowTWID(string[] args) => Platform.User.id.ToString(CultureInfo.InvariantCulture);

    [TwickConsoleCommand("ENTITLEMENTS", "Show current player entitlements", "ENTITLEMENTS <symbol> <state>")]
    private static string ShowEntitlements(string[] args)
    {
        if (args.Length != 2)
        {
            return "ENTITLEMENTS <symbol> <state>";
        }

        TwickConsole console = TwickConsole;
        // Prints one line per entitlement, giving symbol, specialized and state; a reply without
        // entitlements logs an empty string.
        Platform.Entitlements.Get(args[0], args[1])
            .Then(r => console.Log(string.Concat(r.entitlements.Select(e => e.symbol + " " + e.specialized + " " + e.state + "\n"))))
            .Error(e => ConsoleErrorText.LogFailure(console, "Failed: ", e));
        return string.Empty;
    }

    [TwickConsoleCommand("HEARTBEAT", "Get heartbeat of a user", "HEARTBEAT <twid>")]
    private static string GetHeartbeat(string[] args)
    {
        if (args.Length != 1)
        {
            return "Requires twid";
        }

        // Text that is not a number throws here, before any request is sent, and the exception
        // passes to whoever executed the command.
        long id = long.Parse(args[0], CultureInfo.InvariantCulture);
        TwickConsole console = TwickConsole;
        Platform.Session.GetHeartbeat(id)
            .Then(s => console.Log("Session heartbeat=" + s.Heartbeat.ToString(CultureInfo.InvariantCulture)))
            .Error(e => ConsoleErrorText.LogFailure(console, "Error: ", e));
        return "Querying...";
    }

    [TwickConsoleCommand("LOGIN_ACCOUNT", "Log in to the TWID designated by the given username and password", "LOGIN_ACCOUNT <email> <password>")]
    private static string LoginAccount(string[] args)
    {
        if (args.Length < 2)
        {
            return "Requires both an email and a password.";
        }

        string email = args[0];
        // Kept in a local because the second login attempt below needs it again; the messages
        // written here name only the email.
        string password = args[1];
        PlatformService platform = Platform;
        TwickConsole console = TwickConsole;
        // The first attempt asks to merge the current gamer tag into the account. Only a backend
        // answer of "UnableToMergeError" leads to a second attempt; success or another failure
        // ends the command.
        platform.Auth.Login(email, password, mergeGamerTagToAccount: true, customerScoped: false)
            .Then(token =>
            {
                // The new token is saved before the user is reloaded, so that the reload runs with
                // the account just logged in to.
                platform.SaveToken(token);
                platform.ReloadUser();
                console.Log(string.Format(CultureInfo.InvariantCulture, "Successfully logged in as {0}.", email));
            })
            .Error(error =>
            {
                // The pattern needs both the exception type and the exact error code, so a network
                // failure or a wrong password is reported at once and not retried.
                if (error is not PlatformRequesterException { Error.error: "UnableToMergeError" })
                {
                    LogLoginFailure(console, email, error);
                    return;
                }

                // Same credentials without the merge, which switches to the account instead of
                // joining the current tag to it. A failure here is final and is reported like the
                // first.
                platform.Auth.Login(email, password, mergeGamerTagToAccount: false, customerScoped: false)
                    .Then(token =>
                    {
                        platform.SaveToken(token);
                        platform.ReloadUser();
                        console.Log(string.Format(CultureInfo.InvariantCulture, "Successfully SWITCHED to {0}. Resetting", email));
                        console.Execute("RESET", []);
                    })
                    .Error(e => LogLoginFailure(console, email, e));
            });
        return "Logging in as user: " + email;
    }

    [TwickConsoleCommand("MAIL_GET", "Get mailbox messages", "MAIL_GET <category>")]
    private static string GetMail(string[] args)
    {
        string category = args[0];
        TwickConsole console = TwickConsole;
        Platform.Mail.GetMail(category, 0, 100)
            .Then(reply =>
            {
                // A null result logs nothing at all, not even "DONE"; an empty list logs "DONE"
                // alone, which tells the two replies apart.
                if (reply.result is not { } messages)
                {
                    return;
                }

                var text = new StringBuilder();
                foreach (MailMessage m in messages)
                {
                    text.Append('[').Append(m.id.ToString(CultureInfo.InvariantCulture)).Append("]\n")
                        .Append("FROM: ").Append(m.senderGamerTag.ToString(CultureInfo.InvariantCulture)).Append('\n')
                        .Append(m.subject).Append('\n')
                        .Append('(').Append(m.attachments.Count.ToString(CultureInfo.InvariantCulture)).Append(" attachments)\n")
                        .Append(m.body).Append("\n\n");
                }

                console.Log(text.Append("DONE").ToString());
            })
            .Error(e => ConsoleErrorText.LogFailure(console, "Error: ", e));
        return "Querying...";
    }

    [TwickConsoleCommand("MAIL_UPDATE", "Update a mail", "MAIL_UODATE <id> <state> <acceptAttachments>")]
    private static string UpdateMail(string[] args)
    {
        if (args.Length < 2)
        {
            return "Requires mailId and state";
        }

        long id = long.Parse(args[0], CultureInfo.InvariantCulture);
        var state = Enum.Parse<MailState>(args[1], ignoreCase: false);
        // Enum.Parse also accepts numbers, so an undeclared value such as "999" would get through
        // it; this check refuses such a value before the request is built. Names must match in
        // exact case.
        if (!Enum.IsDefined(state))
        {
            throw new ArgumentException("No such mail state: " + args[1]);
        }

        bool acceptAttachments = args.Length > 2;
        TwickConsole console = TwickConsole;
        // The update request can hold several entries, but this command adds exactly one; success
        // prints "{}" because the reply body is not used.
        Platform.Mail.Update(new MailUpdateRequest().Add(id, state, acceptAttachments, string.Empty))
            .Then(_ => console.Log("{}"))
            .Error(e => ConsoleErrorText.LogFailure(console, "Error: ", e));
        return "Updating...";
    }

    [TwickConsoleCommand("REGISTER_ACCOUNT", "Registers this TWID with the given username and password", "REGISTER_ACCOUNT <email> <password>")]
    private static string RegisterAccount(string[] args)
    {
        if (args.Length < 2)
        {
            return "Requires both an email and a password.";
        }

        string email = args[0];
        TwickConsole console = TwickConsole;
        // The reply and the success line name only the email. Failures are logged with an empty
        // prefix, so the error text stands alone.
        Platform.Auth.RegisterTWCredentials(email, args[1])
            .Then(_ => console.Log(string.Format(CultureInfo.InvariantCulture, "Successfully registered user {0}", email)))
            .Error(e => ConsoleErrorText.LogFailure(console, string.Empty, e));
        return "Registering user: " + email;
    }

    /// <summary>
    /// WindowOnly marks the reply as meant for the console window, since it is the token itself.
    /// With no token held the command throws instead of answering.
    /// </summary>
    [TwickConsoleCommand("TOKEN", "Show current access token", "TOKEN", WindowOnly = true)]
    private static string ShowToken(string[] args) =>
        (Platform.AccessToken ?? throw new InvalidOperationException("No access token is held")).Token;

    [TwickConsoleCommand("EXPIRE_TOKEN", "Expires the current access token to trigger the refresh flow", "EXPIRE_TOKEN")]
    private static string ExpireAccessToken(string[] args)
    {
        (Platform.AccessToken ?? throw new InvalidOperationException("No access token is held")).ExpireAccessToken();
        // The token is expired before the teardown, so the restarted game begins with an expired
        // token and has to go through the refresh.
        ServiceManager.OnTeardown();
        return "Access Token is now expired. Restarting.";
    }

    /// <summary>
    /// Unlike EXPIRE_TOKEN this does not restart: the running session goes on with the altered
    /// token, and the effect shows at a later request that uses it.
    /// </summary>
    [TwickConsoleCommand("CORRUPT_TOKEN", "Corrupts the current access token to trigger the refresh flow", "CORRUPT_TOKEN")]
    private static string CorruptAccessToken(string[] args)
    {
        (Platform.AccessToken ?? throw new InvalidOperationException("No access token is held")).CorruptAccessToken();
        return "Access Token has been corrupted.";
    }

    [TwickConsoleCommand("TEST-ANALYTICS", "Run 1000 events to test batching/load", "TEST-ANALYTICS")]
    private static string TestAnalytics(string[] args)
    {
        AnalyticsTracker tracker = Platform.Analytics;
        var sample = new SampleCustomEvent("lorem ipsum dolar set amet", "T-T-T-Test the base!");
        // One event goes out ahead of the loop, so the tracker receives 1 + 1000 = 1001 in all.
        // Passing false for sendImmediately leaves them to its batching, which is what the command
        // exercises.
        tracker.TrackEvent(sample, sendImmediately: false);
        for (int i = 0; i < 1000; i++)
        {
            tracker.TrackEvent(sample, sendImmediately: false);
        }

        return "Analytics Sent";
    }

    [TwickConsoleCommand("IAP_BUY", "Invokes the real money transaction flow to purchase the given item_symbol.", "IAP_BUY <listing> <sku>")]
    private static string IAPBuy(string[] args)
    {
        if (args.Length != 2)
        {
            return "Requires: <listing> <sku>";
        }

        // Without a registered store bridge the command fails here, before a purchase is started.
        PaymentDelegate store = Platform.PaymentDelegate ?? throw new InvalidOperationException("No store bridge is registered");
        TwickConsole console = TwickConsole;
        store.StartPurchase(args[0], args[1])
            .Then(t => console.Log("Purchase Complete: " + t))
            .Error(e => ConsoleErrorText.LogFailure(console, "Purchase Failed: ", e));
        return "Purchasing item: " + args[0];
    }

    /// <summary>
    /// Returns the stored text unparsed, or an empty reply when nothing is stored under the key.
    /// </summary>
    [TwickConsoleCommand("IAP_PENDING", "Displays pending transactions", "IAP_PENDING")]
    private static string IAPPending(string[] args) => HostServices.KeyValueStore.GetString("pending_purchases", string.Empty);

    [TwickConsoleCommand("IAP_UNFULFILLED", "Display unfulfilled purchases", "IAP_UNFULFILLED")]
    private static string IAPUnfulfilled(string[] args) => HostServices.KeyValueStore.GetString("unfulfilled_transactions", string.Empty);

    [TwickConsoleCommand("GROUP_USER", "Query a user for group info", "GROUP_USER <twid>")]
    private static string GetGroupUser(string[] args)
    {
        PlatformService platform = Platform;
        // Without an argument the query is for the current player; a typed id that is not a number
        // throws before the request.
        long id = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : platform.User.id;
        TwickConsole console = TwickConsole;
        platform.Groups.GetUser(id)
            .Then(g => console.Log(RecordJson.ToJson(g)))
            .Error(e => ConsoleErrorText.LogFailure(console, "Error: ", e));
        return "Querying...";
    }

    [TwickConsoleCommand("GROUP_LEAVE", "Leave the current group", "GROUP_LEAVE")]
    private static string GroupLeave(string[] args)
    {
        PlatformService platform = Platform;
        TwickConsole console = TwickConsole;
        // Two requests in a row: the player's groups are fetched, then the first guild in the list
        // is left. With no guild the id sent is 0. Success prints nothing, so only a failure
        // follows "Querying...".
        platform.Groups.GetUser(platform.User.id)
            .FlatMap(g => platform.Groups.LeaveGroup(g.member.guild.Count > 0 ? g.member.guild[0].id : 0))
            .Error(e => ConsoleErrorText.LogFailure(console, "Error: ", e));
        return "Querying...";
    }

    [TwickConsoleCommand("SET_ALIAS", "Set your alias", "SET_ALIAS <name>")]
    private static string SetAlias(string[] args)
    {
        if (args.Length == 0)
        {
            return "Expected <alias>";
        }

        TwickConsole console = TwickConsole;
        // Only the first argument is used, so an alias typed as several arguments is cut to its
        // first.
        Platform.Tag.UpdateAlias(args[0])
            .Then(_ => console.Log("{}"))
            .Error(e => ConsoleErrorText.LogFailure(console, "Error: ", e));
        return "Querying...";
    }

    [TwickConsoleCommand("GET_STATS", "Get stats for some user", "GET_STATS <domain> <access> <type> <id>")]
    private static string GetStats(string[] args)
    {
        if (args.Length != 4)
        {
            return "Requires: <DOMAIN> <ACCESS> <TYPE> <ID>";
        }

        long id = long.Parse(args[3], CultureInfo.InvariantCulture);
        TwickConsole console = TwickConsole;
        Platform.Stats.GetStats(args[0], args[1], args[2], id)
            .Then(stats =>
            {
                // Each stat gets its own line and "Done" closes the list, so an empty result is
                // still visibly complete.
                foreach (KeyValuePair<string, string> stat in stats)
                {
                    console.Log(string.Format(CultureInfo.InvariantCulture, "{0} = {1}", stat.Key, stat.Value));
                }

                console.Log("Done");
            })
            .Error(e => ConsoleErrorText.LogFailure(console, "Error: ", e));
        return "Querying...";
    }

    [TwickConsoleCommand("SET_STAT", "Sets client stat for self", "SET_STAT <access> <key> <value>")]
    private static string SetStat(string[] args)
    {
        if (args.Length != 3)
        {
            return "Requires: <ACCESS> <KEY> <VALUE>";
        }

        TwickConsole console = TwickConsole;
        // Sends a dictionary with a single entry; "SET_STAT public score 5" sets score to "5"
        // under the access "public", with the value kept as text.
        Platform.Stats.SetStats(args[0], new Dictionary<string, string> { [args[1]] = args[2] })
            .Then(_ => console.Log("Done"))
            .Error(e => ConsoleErrorText.LogFailure(console, "Error: ", e));
        return "Querying...";
    }

    [TwickConsoleCommand("SET_TIME", "Sets the override time. If no time is specified, then there will be no override", "SET_TIME <time>")]
    private static string SetTime(string[] args)
    {
        PlatformService platform = Platform;
        if (args.Length == 0)
        {
            // Null removes the override, which is the only way this command offers to clear it.
            platform.TimeOverride = null;
            return "Clearing Override Time";
        }

        try
        {
            // The setter reports text it cannot read with a FormatException. The exception then
            // goes to the application log, and the console gets only "Invalid Time".
            platform.TimeOverride = args[0];
        }
        catch (FormatException e)
        {
            HostServices.Logger.Error("SET_TIME could not read the time", e);
            return "Invalid Time";
        }

        return string.Format(CultureInfo.InvariantCulture, "Setting Override: {0}", platform.TimeOverride);
    }

    [TwickConsoleCommand("QA_TEST_PUBLISH", "Test a QA publish", "QA_TEST_PUBLISH")]
    private static string QATestPublish(string[] args)
    {
        TwickConsole console = TwickConsole;
        Platform.QA.Publish("Hello World", ["foo", "bar"])
            .Then(_ => console.Log("{}"))
            .Error(e => ConsoleErrorText.LogFailure(console, "Error: ", e));
        return "Querying...";
    }

    /// <summary>
    /// Shared by both login attempts, so the two failures read alike; the prefix carries the email
    /// and reaches the window and the log.
    /// </summary>
    private static void LogLoginFailure(TwickConsole console, string email, Exception error)
    {
        string prefix = string.Format(CultureInfo.InvariantCulture, "There was an error trying to log in as user: {0} - ", email);
        ConsoleErrorText.LogFailure(console, prefix, error);
    }

    /// <summary>
    /// Never ends by itself; it runs until TIMESCALE stops its context.
    /// </summary>
    private static IEnumerator VariableTimescale()
    {
        RoutineService routines = CoroutineService;
        while (true)
        {
            // NextDouble lies in [0, 1), so the scale runs from 0 to just under √20, about 4.47.
            // The root favours higher speeds: a draw of 0.05 gives 1 and 0.5 gives about 3.16, so
            // only about one draw in twenty slows the clock below normal.
            routines.Clock.TimeScale = Math.Sqrt(Random.Shared.NextDouble() * 20);
            // Hands control back after each change, so a new scale is drawn each time the routine
            // is resumed.
            yield return null;
        }
    }
}
