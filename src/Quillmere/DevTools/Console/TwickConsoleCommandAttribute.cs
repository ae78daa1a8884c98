using System.Globalization;

namespace Core.ConsoleCommands;

/// <summary>Marks a console command method: its names (the first is the main name), description and usage.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class TwickConsoleCommandAttribute : Attribute
{
    public TwickConsoleCommandAttribute(string name, string description, string usage)
        : this([name], description, usage)
    {
    }

    public TwickConsoleCommandAttribute(string[] names, string description, string usage)
    {
        ArgumentNullException.ThrowIfNull(names);
        Names = [.. names.Select(n => n.ToUpper(CultureInfo.InvariantCulture))];
        Description = description;
        Usage = usage;
    }

    /// <summary>Upper-case names; the first is the main name, the others aliases.</summary>
    public IReadOnlyList<string> Names { get; }

    public string Description { get; }

    public string Usage { get; }

    /// <summary>The reply carries a credential: the console window shows it but the application log never gets it.</summary>
    public bool WindowOnly { get; init; }
}
