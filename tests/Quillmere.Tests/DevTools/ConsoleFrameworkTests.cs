/*
 * Pins down console behaviour along two routes. Tests built on ConsoleRig type whole lines into
 * the window and compare the lines that it adds, while the tests about hosts and registration
 * build a TwickConsole by hand and read what Execute returns. On that second route the command
 * table is joined to the console only through the OnCommandRegistered and OnExecute events, so
 * both are subscribed before LoadCommands runs. The nested classes at the end are what
 * LoadCommands inspects, each with a different defect. Expected texts are exact, so a reworded
 * help or error message has to change here too.
 */
using Core.ConsoleCommands;
using Core.Service;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;
using Test;

namespace Quillmere.Tests.DevTools;

/// <summary>Discovery, lookup, echo and help of the console, through the window that hosts the table.</summary>
public sealed class ConsoleFrameworkTests
{
    /// <summary>
    /// The name comes back in lower case, so "help fr" and "help FR extra" share this text, while
    /// the usage names FORCE-RESTART even though the alias was typed.
    /// </summary>
    private const string ForceRestartHelp = "Help information about fr\n\tDescription: Restart the game as if it had just been launched\n\tUsage: FORCE-RESTART";
    private const string WhereHelp = "Help information about where\n\tDescription: Find where a specific console command was registered from, if it was registered with a TwickConsoleCommand attribute\n\tUsage: WHERE <command>";
    private const string ForceRestartOrigin = "Type=[PlatformConsoleCommands] method=[#ForceRestart]";

    /// <summary>
    /// Commands in the table are found in any letter case, but help is recognised only in lower
    /// case: "HELP" and "Help fr" fall through to the unknown-command reply. Help and unknown
    /// commands add no echo line, and surplus arguments to help and WHERE are ignored.
    /// </summary>
    public static TheoryData<string, string?, string> TypedLines => new()
    {
        // typed line, echo line (null: none), reply
        { "ECHO hi", "> ECHO hi", "hi" },
        { "echo hi", "> echo hi", "hi" },
        { "Echo hi", "> Echo hi", "hi" },
        { "ECHO", "> ECHO", "" },
        { "HELP", null, "Unknown command" },
        { "Help fr", null, "Unknown command" },
        { "frob x", null, "Unknown command" },
        { "help fr", null, ForceRestartHelp },
        { "help FR extra", null, ForceRestartHelp },
        { "help NoSuch", null, "Cannot find help information about nosuch. Are you sure it is a valid command?" },
        { "WHERE fr", "> WHERE fr", ForceRestartOrigin },
        { "where FORCE-RESTART", "> where FORCE-RESTART", ForceRestartOrigin },
        { "WHERE Fr ignored", "> WHERE Fr ignored", ForceRestartOrigin },
        { "WHERE nosuch", "> WHERE nosuch", "nosuch not found in TwickCommandAttribute registrations" },
        { "WHERE", "> WHERE", WhereHelp },
        { "MWTEST", "> MWTEST", "MW Did it!" },
    };

    [Theory]
    [MemberData(nameof(TypedLines))]
    public void A_typed_line_gets_its_echo_and_reply(string line, string? echo, string reply)
    {
        using var rig = new ConsoleRig();
        string[] added = rig.Run(line);
        // Run gives one element per window line, so the reply is split the same way:
        // ForceRestartHelp becomes three elements. The empty reply to a bare ECHO splits into one
        // empty string, which means that it still takes up a line after the echo.
        string[] expected = echo is null ? [.. reply.Split('\n')] : [echo, .. reply.Split('\n')];
        Assert.Equal(expected, added);
    }

    [Fact]
    public void The_help_listing_names_every_command_once_in_provider_order_and_logs_each_line()
    {
        using var rig = new ConsoleRig();
        string listing = string.Join("\n", rig.Run("help"));
        Assert.StartsWith("Listing commands:\nECHO <message> - Repeat message to console.\nWHERE <command> - ", listing, StringComparison.Ordinal);
        Assert.Single(listing.Split('\n'), l => l.StartsWith("FORCE-RESTART - ", StringComparison.Ordinal));
        Assert.Contains("CONFIG [list | get <name> | set <name> <value> | reset [name] | usefile [filename]] - Manipulate config values.", listing, StringComparison.Ordinal);
        Assert.True(listing.IndexOf("IDFA - ", StringComparison.Ordinal) < listing.IndexOf("MWTEST - ", StringComparison.Ordinal));
        // The log entry keeps its closing line break, which the window's lines lose when they are
        // split, and Contains compares whole entries here.
        Assert.Contains("FORCE-RESTART - Restart the game as if it had just been launched\n", rig.LogLines);
    }

    [Theory]
    [InlineData("LOGIN_ACCOUNT", "tester@example.test hunter2secret")]
    [InlineData("register_account", "tester@example.test hunter2secret extra")]
    public void The_echo_of_an_account_command_never_shows_its_password(string command, string args)
    {
        using var rig = new ConsoleRig();
        rig.Run(command + " " + args);
        // Whole lines are compared, so the echo must stop after the first argument: in the second
        // row "extra" is dropped as well. The command keeps the case in which it was typed.
        Assert.Contains("> " + command + " tester@example.test", rig.OutputLines);
        Assert.DoesNotContain(rig.OutputLines, l => l.Contains("hunter2secret", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.LogLines, l => l.Contains("hunter2secret", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_host_nothing_runs_and_the_result_is_null()
    {
        // With no event subscribed there is nobody to produce a result, so Execute and Help give
        // null and Log must simply return without throwing.
        var console = new TwickConsole();
        Assert.Null(console.Execute("ECHO", ["hi"]));
        Assert.Null(console.Help([]));
        console.Log("nobody listens");
    }

    [Fact]
    public void A_second_command_under_a_taken_name_is_refused_whole_and_faulty_declarations_are_skipped()
    {
        using var host = new TestHost(new DateTime(2026, 3, 1));
        var console = new TwickConsole();
        var table = new ConsoleCommandTable();
        console.OnCommandRegistered += table.RegisterCommand;
        console.OnExecute += (c, a) => table.ExecuteCommand(c, a, _ => { }, _ => { });
        ServiceManager.ProvideWithDefaultContainer(console);

        // The order matters: DefaultConsoleCommands has to claim ECHO before ClashingCommands
        // offers the same name.
        console.LoadCommands([typeof(DefaultConsoleCommands), typeof(ClashingCommands), typeof(NoEmptyConstructor), typeof(NotAProvider)]);

        Assert.Equal("hi", console.Execute("ECHO", ["hi"]));
        // SHOUT itself was free, yet it stays unknown because its second name was taken; a command
        // gets all of its names or none.
        Assert.Equal("Unknown command", console.Execute("SHOUT", ["hi"]));
        Assert.Equal("Unknown command", console.Execute("BADSIG", []));
        Assert.Equal("Unknown command", console.Execute("ORPHAN", []));
        // The refused command must not have replaced the owner of the name either.
        Assert.Equal("Type=[DefaultConsoleCommands] method=[#Echo]", console.Origin("echo"));
        string[] errors = [.. host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)];
        Assert.Contains("Command failed to register due to argument exception. Perhaps the command has already been registered. command=[SHOUT,ECHO]", errors);
        Assert.Contains("Console Command must accept a string[], and return a string. type=[ClashingCommands] method=[BadSignature]", errors);
        Assert.Contains("Console Command Provider must have an empty constructor. type=[NoEmptyConstructor]", errors);
    }

    [TwickConsoleCommandProvider]
    private sealed class ClashingCommands
    {
        /// <summary>
        /// The second name differs from ECHO only in case, which is enough to clash; the error
        /// lists both names in upper case.
        /// </summary>
        [TwickConsoleCommand(["SHOUT", "echo"], "Louder.", "SHOUT <message>")]
        private static string Shout(string[] args) => string.Join(" ", args).ToUpperInvariant();

        /// <summary>
        /// The parameter is a string instead of a string[], the one thing that disqualifies this
        /// method.
        /// </summary>
        [TwickConsoleCommand("BADSIG", "Takes the wrong arguments.", "BADSIG")]
        private static string BadSignature(string args) => args;
    }

    /// <summary>
    /// The primary constructor takes a parameter, so the class has no empty constructor and no
    /// instance can be made for its instance method.
    /// </summary>
    [TwickConsoleCommandProvider]
    private sealed class NoEmptyConstructor(int unused)
    {
        [TwickConsoleCommand("ORPHAN", "Never found.", "ORPHAN")]
        private string Orphan(string[] args) => unused.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Carries a well-formed command but no provider attribute. It shares the name ORPHAN with the
    /// class above, so one lookup shows that neither was registered.
    /// </summary>
    private sealed class NotAProvider
    {
        [TwickConsoleCommand("ORPHAN", "Not in a provider.", "ORPHAN")]
        private static string Orphan(string[] args) => "never";
    }
}
