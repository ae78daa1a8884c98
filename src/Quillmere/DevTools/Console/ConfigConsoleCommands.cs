/*
 * Reads and changes configuration through ConfigDatabase from a single command whose first
 * argument picks the action. Each action returns its reply at once, and too few arguments bring
 * the help text or a short hint. Switching to another resource takes a longer path: the name is
 * resolved and checked, the values are loaded, and then sign-in tokens are dropped for the realm
 * in force before and the one in force after.
 */
using Core.ConsoleCommands;
using Core.Hosting;
using Core.Platform.SDK;
using Core.Service;

namespace Core.Config;

/// <summary>The CONFIG command: lists, reads, overrides and resets configuration values and switches the resource.</summary>
[TwickConsoleCommandProvider]
public sealed class ConfigConsoleCommands
{
    /// <summary>
    /// Short names accepted by usefile. Matching is by exact case, so "ci" becomes "config-ci"
    /// while "CI" is taken as a resource name as typed.
    /// </summary>
    private static readonly Dictionary<string, string> Shortcuts = new(StringComparer.Ordinal)
    {
        ["demo"] = "config-demo",
        ["ci"] = "config-ci",
        ["daily"] = "config-daily",
        ["defaults"] = "config-defaults",
    };

    private static TwickConsole Console => ServiceManager.Resolve<TwickConsole>();

    [TwickConsoleCommand("CONFIG", "Manipulate config values.", "CONFIG [list | get <name> | set <name> <value> | reset [name] | usefile [filename]]")]
    private static string Config(string[] args)
    {
        if (args.Length == 0)
        {
            return HelpText();
        }

        string sub = args[0];
        try
        {
            // Subcommands match by exact case, so "LIST" ends in the default branch, which names
            // the unknown word and appends the help.
            switch (sub)
            {
                case "list":
                    return "Config Variables:" + string.Concat(ConfigDatabase.GetAllValueNames().Select(n => "\n   " + n + " = " + ConfigDatabase.GetString(n)));
                case "get":
                    return args.Length < 2 ? HelpText() : args[1] + " = " + ConfigDatabase.GetString(args[1]);
                case "set":
                    if (args.Length < 3)
                    {
                        return HelpText();
                    }

                    ConfigDatabase.SetString(args[1], args[2], persist: true);
                    // The value is read back from the database, so the reply shows what it now
                    // holds and not merely what was typed.
                    return args[1] + " = " + ConfigDatabase.GetString(args[1]);
                case "reset":
                    if (args.Length < 2)
                    {
                        // Without a name, each value the database lists is reset in turn; with
                        // one, only that value is, and its resulting value is shown.
                        foreach (string name in ConfigDatabase.GetAllValueNames())
                        {
                            ConfigDatabase.Reset(name);
                        }

                        return "Resetting all config variables...";
                    }

                    ConfigDatabase.Reset(args[1]);
                    return args[1] + " = " + ConfigDatabase.GetString(args[1]);
                case "usefile":
                    return args.Length < 2 ? "File Name Needed" : UseFile(args[1]);
                default:
                    return "Unrecognized Config Command: " + sub + "\n\n" + HelpText();
            }
        }
        catch (KeyNotFoundException e)
        {
            return "Invalid config variable: " + args[1] + " " + e;
        }
    }

    private static string UseFile(string typed)
    {
        string name = Shortcuts.TryGetValue(typed, out string? resource) ? resource : typed;
        var resources = HostServices.Resources;
        // A resource is accepted under its bare name or with ".json" added: "daily" is looked up
        // as "config-daily", then as "config-daily.json". Nothing has been changed yet if both are
        // missing.
        if (!resources.Exists(name) && !resources.Exists(name + ".json"))
        {
            return "Cannot find config file " + name + ".txt in Resource directory";
        }

        try
        {
            (string Cid, string Pid)? before = Realm();
            // The realm has to be read before this point, because loading the file can replace cid
            // and pid and the old realm's stored token could then no longer be found.
            ConfigDatabase.SetPreferredConfigFile(name);
            ConfigDatabase.SetConfigValuesFromFile(name);
            ResetAuthToken(before, Realm());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "Invalid config file : " + name + " " + e;
        }

        return "Config Set to: " + name + " and Auth Token has been reset.  Restart Game to reconnect.";
    }

    /// <summary>
    /// The next start must sign in afresh against the chosen backend: the held token goes, and the stored tokens
    /// of the realm left and of the realm chosen are deleted.
    /// </summary>
    private static void ResetAuthToken((string Cid, string Pid)? before, (string Cid, string Pid)? after)
    {
        if (ServiceManager.Exists<PlatformService>())
        {
            ServiceManager.Resolve<PlatformService>().ClearToken();
        }

        // Either realm may be null when its configuration lacked cid or pid, and is then skipped.
        // If both are the same realm, the deletion simply runs for it twice.
        foreach (var realm in new[] { before, after })
        {
            if (realm is { } r)
            {
                PlatformService.TokenStorage.DeleteTokenForRealm(r.Cid, r.Pid);
            }
        }
    }

    private static (string Cid, string Pid)? Realm()
    {
        var names = ConfigDatabase.GetAllValueNames();
        // Both names are checked, ignoring case, before either value is read, so a configuration
        // without them gives null.
        return names.Contains("cid", StringComparer.OrdinalIgnoreCase) && names.Contains("pid", StringComparer.OrdinalIgnoreCase)
            ? (ConfigDatabase.GetString("cid"), ConfigDatabase.GetString("pid"))
            : null;
    }

    private static string HelpText() => Console.Help(["Config"]) ?? string.Empty;
}
