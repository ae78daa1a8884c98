using Core.Config;
using Core.Platform.SDK;
using TwickExtensions;

namespace Core.ConsoleCommands;

/// <summary>The app's command providers, in the order the help listing shows their commands.</summary>
public static class ConsoleCommandProviders
{
    public static IReadOnlyList<Type> All { get; } =
    [
        typeof(DefaultConsoleCommands),
        typeof(PlatformConsoleCommands),
        typeof(AccountManagementCommands),
        typeof(ConfigConsoleCommands),
        typeof(MWConsoleCommands),
    ];
}
