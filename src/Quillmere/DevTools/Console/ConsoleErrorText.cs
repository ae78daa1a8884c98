using System.Globalization;
using Core.Platform.SDK;

namespace Core.ConsoleCommands;

/// <summary>
/// An error as the console shows it and as the application log keeps it: the window gets the full text, the log
/// only the kind of error and the backend's status and code, since messages can carry reply texts and URLs.
/// </summary>
public static class ConsoleErrorText
{
    public static string Full(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.ToString();
    }

    public static string Redacted(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error switch
        {
            PlatformRequesterException e => string.Format(CultureInfo.InvariantCulture, "{0} status=[{1}] error=[{2}]", e.GetType().Name, e.Status, e.Error?.error ?? ""),
            ErrorCode e => string.Format(CultureInfo.InvariantCulture, "{0} code=[{1}] error=[{2}]", e.GetType().Name, e.Code, e.Error ?? ""),
            _ => error.GetType().Name,
        };
    }

    /// <summary>Shows <paramref name="prefix"/> and the full error in the window; the log gets the redacted form.</summary>
    public static void LogFailure(TwickConsole console, string prefix, Exception error)
    {
        ArgumentNullException.ThrowIfNull(console);
        console.LogPrivate(prefix + Full(error), prefix + Redacted(error));
    }
}
