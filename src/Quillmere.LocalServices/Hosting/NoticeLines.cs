using Microsoft.Extensions.Logging;

namespace Quillmere.LocalServices.Hosting;

/// <summary>
/// The attached service's notices, one a line ("warning: message"), for the parent to put in its own log: a
/// message or exception text never spans lines, so one line is always one notice.
/// </summary>
internal sealed class NoticeLines(TextWriter output) : ILogger
{
    private readonly object _gate = new();

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        if (!IsEnabled(logLevel))
        {
            return;
        }

        string level = logLevel >= LogLevel.Error ? LocalServicesCommand.ErrorLevel
            : logLevel == LogLevel.Warning ? LocalServicesCommand.WarningLevel
            : LocalServicesCommand.InfoLevel;
        string text = formatter(state, exception);
        if (exception is not null)
        {
            text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
        }

        lock (_gate)
        {
            output.WriteLine(level + ": " + OneLine(text));
            output.Flush();
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
