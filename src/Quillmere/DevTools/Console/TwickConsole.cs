using System.Globalization;
using System.Reflection;
using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Core.ConsoleCommands;

/// <summary>
/// The console service: discovers the declared commands and passes typed commands and logged lines between the
/// command bodies and the console window, which hosts the command table. Without a host nothing runs.
/// </summary>
public sealed class TwickConsole
{
    private Dictionary<string, string> _commandOrigin = new(StringComparer.Ordinal);

    public event OnConsoleLog? OnLog;

    public event OnConsolePrivateLog? OnPrivateLog;

    public event OnConsoleExecute? OnExecute;

    public event OnCommandRegistered? OnCommandRegistered;

    /// <summary>Discovers the commands of the app's providers, in the order the help listing shows them.</summary>
    public void LoadCommands() => LoadCommands(ConsoleCommandProviders.All);

    /// <summary>Discovers the commands of the given provider classes, in their order.</summary>
    public void LoadCommands(IEnumerable<Type> providers)
    {
        ArgumentNullException.ThrowIfNull(providers);
        _commandOrigin = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Type type in providers.Where(t => t.GetCustomAttribute<TwickConsoleCommandProviderAttribute>() is not null))
        {
            if (type.GetConstructor(Type.EmptyTypes) is not { } constructor)
            {
                HostServices.Logger.Error("Console Command Provider must have an empty constructor. type=[" + type.Name + "]");
                continue;
            }

            object provider = constructor.Invoke(null);
            foreach (MethodInfo method in CommandMethods(type))
            {
                Register(type, provider, method);
            }
        }
    }

    public void Log(string message) => OnLog?.Invoke(message);

    /// <summary>Shows a line in the window only; the application log gets <paramref name="logText"/>, or nothing.</summary>
    public void LogPrivate(string windowText, string? logText) => OnPrivateLog?.Invoke(windowText, logText);

    /// <summary>Runs a command through the host; null when no host is bound.</summary>
    public string? Execute(string command, string[] args) => OnExecute?.Invoke(command, args);

    public string? Help(string[] args) => Execute("help", args);

    /// <summary>Where a command was declared, or a note that it was not.</summary>
    public string Origin(string command)
    {
        ArgumentNullException.ThrowIfNull(command);
        return _commandOrigin.TryGetValue(command.ToUpper(CultureInfo.InvariantCulture), out string? origin)
            ? origin
            : command + " not found in TwickCommandAttribute registrations";
    }

    // Instance methods first, then static ones, each in declaration order.
    private static IEnumerable<MethodInfo> CommandMethods(Type type)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return type.GetMethods(Declared | BindingFlags.Instance).OrderBy(m => m.MetadataToken)
            .Concat(type.GetMethods(Declared | BindingFlags.Static).OrderBy(m => m.MetadataToken))
            .Where(m => m.GetCustomAttribute<TwickConsoleCommandAttribute>() is not null);
    }

    private void Register(Type type, object provider, MethodInfo method)
    {
        TwickConsoleCommandAttribute attribute = method.GetCustomAttribute<TwickConsoleCommandAttribute>()!;
        ParameterInfo[] parameters = method.GetParameters();
        if (method.ReturnType != typeof(string) || parameters.Length != 1 || parameters[0].ParameterType != typeof(string[]))
        {
            HostServices.Logger.Error("Console Command must accept a string[], and return a string. type=[" + type.Name + "] method=[" + method.Name + "]");
            return;
        }

        var callback = (ConsoleCommandCallback)(method.IsStatic
            ? Delegate.CreateDelegate(typeof(ConsoleCommandCallback), method)
            : Delegate.CreateDelegate(typeof(ConsoleCommandCallback), provider, method));
        foreach (string name in attribute.Names)
        {
            if (!_commandOrigin.TryAdd(name, "Type=[" + type.Name + "] method=[#" + method.Name + "]"))
            {
                HostServices.Logger.Error("Command failed to register due to argument exception. Perhaps the command has already been registered. command=[" + string.Join(",", attribute.Names) + "]");
                return;
            }
        }

        OnCommandRegistered?.Invoke(attribute, callback);
    }
}
