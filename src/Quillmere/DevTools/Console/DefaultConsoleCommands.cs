/*
 * Echoes text and tells where a command was registered, using the TwickConsole resolved at each
 * use; WHERE without a name answers its own help, or an empty string when there is none.
 */
using Core.Service;

namespace Core.ConsoleCommands;

/// <summary>The console's own commands.</summary>
[TwickConsoleCommandProvider]
public sealed class DefaultConsoleCommands
{
    private static TwickConsole Console => ServiceManager.Resolve<TwickConsole>();

    [TwickConsoleCommand("ECHO", "Repeat message to console.", "ECHO <message>")]
    private string Echo(string[] args) => string.Join(" ", args);

    [TwickConsoleCommand("WHERE", "Find where a specific console command was registered from, if it was registered with a TwickConsoleCommand attribute", "WHERE <command>")]
    private string Where(string[] args) => args.Length == 0 ? Console.Help(["Where"]) ?? string.Empty : Console.Origin(args[0]);
}
