namespace Quillmere.Engine.Platform;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>The host's log. Warnings and errors carry the "&lt;MWTag&gt;" tag; debug lines are written only while <see cref="DebugEnabled"/> is on.</summary>
public interface ILogger
{
    bool DebugEnabled { get; set; }

    void Log(LogLevel level, string message, Exception? exception = null);
}

public static class LoggerExtensions
{
    public static void Debug(this ILogger logger, string message) => logger.Log(LogLevel.Debug, message);

    public static void Info(this ILogger logger, string message) => logger.Log(LogLevel.Info, message);

    public static void Warning(this ILogger logger, string message, Exception? exception = null) => logger.Log(LogLevel.Warning, message, exception);

    public static void Error(this ILogger logger, string message, Exception? exception = null) => logger.Log(LogLevel.Error, message, exception);
}
