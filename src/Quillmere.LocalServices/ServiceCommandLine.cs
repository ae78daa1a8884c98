/*
 * Turns the argument list into an immutable set of options and supplies what goes with them: the
 * usage text, the word list reader and the default data folder. Parse walks the arguments once
 * from left to right, replacing the record with a changed copy for each option, and stops at the
 * first error. ServiceProgram calls Parse first and reads the word list or asks for the default
 * folder only afterwards, so parsing itself touches no file.
 */
using System.Globalization;

namespace Quillmere.LocalServices;

/// <summary>The stand-alone program's options, read strictly: anything it does not understand is an error, never a default.</summary>
internal sealed record ServiceCommandLine
{
    public const int DefaultPort = 5080;

    /// <summary>
    /// Printed for --help and after every refusal. The option names and the default port are plain
    /// text here, so a change to DefaultPort or to an option has to be repeated in it.
    /// </summary>
    public const string Usage = """
        Usage: Quillmere.LocalServices [--port N] [--data DIR] [--content DIR] [--profanity-words FILE] [--enable-test-controls]
                                       [--no-announcements] [--attached]
          --port N                loopback port from 0 to 65535; 0 picks a free one (default 5080)
          --data DIR              folder of the database (default: quillmere/localservices under the data home)
          --content DIR           folder of puzzles and lists (default: Content beside the program)
          --profanity-words FILE  the words the profanity check refuses, one a line ('#' starts a comment)
          --enable-test-controls  maps the /_test/ endpoints (fault injection, request log, seeding)
          --no-announcements      serves an empty announcement list
          --attached              for a program that starts this one: notices go to standard error one a line, and
                                  the service stops when its standard input closes
        The API key comes from QUILLMERE_API_KEY (default: the shipped development key), the mailing list's key
        from QUILLMERE_NEWSLETTER_KEY (without it the sign-up is refused).
        """;

    public int Port { get; init; } = DefaultPort;

    /// <summary>
    /// Null means the option was not given; ServiceProgram then uses DefaultDataFolder.
    /// </summary>
    public string? DataFolder { get; init; }

    public string? ContentFolder { get; init; }

    public string? ProfanityWordsFile { get; init; }

    public bool EnableTestControls { get; init; }

    public bool ServeAnnouncements { get; init; } = true;

    public bool Attached { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static ServiceCommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        var line = new ServiceCommandLine();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Help ends the parsing at once, so what follows it is not checked: "--help --bogus"
            // shows the help, while "--bogus --help" is an error.
            if (name is "--help" or "-h")
            {
                return line with { ShowHelp = true };
            }

            if (name is LocalServicesCommand.TestControlsOption or LocalServicesCommand.NoAnnouncementsOption or LocalServicesCommand.AttachedOption)
            {
                // The last arm stands for AttachedOption, since the condition above lets only
                // three names in. A new switch needs both the condition and an arm of its own.
                line = name switch
                {
                    LocalServicesCommand.TestControlsOption => line with { EnableTestControls = true },
                    LocalServicesCommand.NoAnnouncementsOption => line with { ServeAnnouncements = false },
                    _ => line with { Attached = true },
                };
                continue;
            }

            // The name is checked before its value, so a mistyped option at the end of the line is
            // reported as unknown and not as lacking a value.
            if (name is not ("--port" or "--data" or "--content" or "--profanity-words"))
            {
                error = "Unknown option '" + name + "'.";
                return null;
            }

            // A following option does not count as a value: "--data --attached" is refused instead
            // of naming a folder "--attached". A single dash is accepted as the start of a value.
            if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = name + " needs a value.";
                return null;
            }

            // Steps over the value, so the loop does not read it as an option. When an option is
            // repeated, the last value stays.
            var value = args[++i];
            if (name == "--port")
            {
                if (!TryParsePort(value, out var port))
                {
                    error = "--port must be a whole number from 0 to 65535, not '" + value + "'.";
                    return null;
                }

                line = line with { Port = port };
            }
            else
            {
                line = name switch
                {
                    "--data" => line with { DataFolder = value },
                    "--content" => line with { ContentFolder = value },
                    _ => line with { ProfanityWordsFile = value },
                };
            }
        }

        return line;
    }

    /// <summary>The words of a list file: one a line, blank lines and '#' comments left out.</summary>
    public static List<string> ReadWordList(string path) =>
        [.. File.ReadAllLines(path)
            .Select(line => (line.IndexOf('#', StringComparison.Ordinal) is var hash and >= 0 ? line[..hash] : line).Trim())
            .Where(word => word.Length > 0)];

    /// <summary>
    /// The digits check refuses signs and spaces, and the length limit keeps the number far below
    /// overflow. "65536" has five digits and parses, so only the final comparison refuses it;
    /// "00080" is read as 80.
    /// </summary>
    private static bool TryParsePort(string text, out int port)
    {
        port = 0;
        return text.Length is > 0 and <= 5
            && !text.AsSpan().ContainsAnyExceptInRange('0', '9')
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port)
            && port <= 65535;
    }

    /// <summary>$XDG_DATA_HOME/quillmere/localservices, else ~/.local/share/quillmere/localservices.</summary>
    public static string DefaultDataFolder() => Path.Combine(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathFullyQualified(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"),
        "quillmere", "localservices");
}
