using System.Globalization;
using System.Text;

namespace Quillmere.Engine.Platform;

/// <summary>The one format of a log line: "2026-12-25T10:00:00.000Z WARN &lt;MWTag&gt; message", then the exception if any.</summary>
internal static class LogLineFormatter
{
    public const string Tag = "<MWTag>";

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => level.ToString(),
    };

    public static string Format(DateTimeOffset time, LogLevel level, string message, Exception? exception)
    {
        var line = new StringBuilder(64 + message.Length);
        line.Append(time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(' ')
            .Append(LevelName(level))
            .Append(' ');

        // Callers often write the tag themselves; it is not doubled.
        if (level >= LogLevel.Warning && !message.StartsWith(Tag, StringComparison.OrdinalIgnoreCase))
        {
            line.Append(Tag).Append(' ');
        }

        line.Append(message);
        if (exception is not null)
        {
            line.Append('\n').Append(exception);
        }

        return line.ToString();
    }
}
