using System.Globalization;
using System.Text;
using Core.ConsoleCommands;
using Quillmere.Engine.Hosting;

namespace Test;

/// <summary>
/// The console host's table of commands, one for the whole run and shared by every console window: each name of
/// a command (main name and aliases) in lower case maps to the same pair. It is never emptied; a later
/// registration under a name replaces the earlier one.
/// </summary>
public sealed class ConsoleCommandTable
{
    /// <summary>The account commands whose second argument is a password: their echo stops after the e-mail.</summary>
    private static readonly HashSet<string> PasswordCommands = new(StringComparer.Ordinal) { "login_account", "register_account" };

    private static readonly RunLocal<ConsoleCommandTable> PerRun = new(static () => new ConsoleCommandTable(), RunLifetime.Run);

    // Insertion order is kept: the help listing walks the pairs in the order they were first stored.
    private readonly List<string> _order = [];
    private readonly Dictionary<string, ConsoleCommand> _byName = new(StringComparer.Ordinal);

    public static ConsoleCommandTable Current => PerRun.Value;

    public void RegisterCommand(TwickConsoleCommandAttribute attribute, ConsoleCommandCallback callback)
    {
        ArgumentNullException.ThrowIfNull(attribute);
        ArgumentNullException.ThrowIfNull(callback);
        foreach (string name in attribute.Names)
        {
            string key = name.ToLower(CultureInfo.InvariantCulture);
            if (!_byName.ContainsKey(key))
            {
                _order.Add(key);
            }

            _byName[key] = new ConsoleCommand(attribute, callback);
        }
    }

    public bool TryFind(string command, out ConsoleCommand found) =>
        _byName.TryGetValue(command.ToLower(CultureInfo.InvariantCulture), out found);

    /// <summary>
    /// Runs one typed command: the built-in help for "help" exactly, "Unknown command" for a name not in the table,
    /// else the echo line through <paramref name="echo"/> and the command's reply. A failing body is not caught.
    /// </summary>
    public string ExecuteCommand(string command, string[] args, Action<string> echo, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(echo);
        if (command == "help")
        {
            return OnHelp(args, log);
        }

        if (!TryFind(command, out ConsoleCommand found))
        {
            return "Unknown command";
        }

        echo(EchoLine(command, args));
        return found.callback(args);
    }

    /// <summary>The built-in help: one command's details, or the listing of every command once (each line also to <paramref name="log"/>).</summary>
    public string OnHelp(string[] args, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(log);
        if (args.Length > 0)
        {
            string name = args[0].ToLower(CultureInfo.InvariantCulture);
            return _byName.TryGetValue(name, out ConsoleCommand found)
                ? string.Format(CultureInfo.InvariantCulture, "Help information about {0}\n\tDescription: {1}\n\tUsage: {2}", name, found.command.Description, found.command.Usage)
                : string.Format(CultureInfo.InvariantCulture, "Cannot find help information about {0}. Are you sure it is a valid command?", name);
        }

        var listing = new StringBuilder("Listing commands:\n");
        var seen = new List<ConsoleCommand>();
        foreach (string key in _order)
        {
            ConsoleCommand pair = _byName[key];
            if (seen.Contains(pair))
            {
                continue;
            }

            seen.Add(pair);
            string line = string.Format(CultureInfo.InvariantCulture, "{0} - {1}\n", pair.command.Usage, pair.command.Description);
            listing.Append(line);
            log(line);
        }

        return listing.ToString();
    }

    private static string EchoLine(string command, string[] args)
    {
        var line = new StringBuilder("> ").Append(command);
        int shown = PasswordCommands.Contains(command.ToLower(CultureInfo.InvariantCulture)) ? Math.Min(args.Length, 1) : args.Length;
        for (int i = 0; i < shown; i++)
        {
            line.Append(' ').Append(args[i]);
        }

        return line.ToString();
    }
}

/// <summary>One command of the table: its declaration and its body. Two pairs are the same command when both match.</summary>
public readonly record struct ConsoleCommand(TwickConsoleCommandAttribute command, ConsoleCommandCallback callback);
