/*
 * Adapts Microsoft's logging interface to the engine's logger: an entry that passes the level
 * check is formatted to plain text and forwarded with its exception, while its event id is
 * dropped.
 */
using Microsoft.Extensions.Logging;
using EngineLogger = Quillmere.Engine.Platform.ILogger;
using EngineLogLevel = Quillmere.Engine.Platform.LogLevel;

namespace Quillmere.Desktop;

/// <summary>Puts the embedded service's own notices (a damaged database set aside, a folder narrowed) in the app's log.</summary>
internal sealed class ServiceLog(EngineLogger log) : Microsoft.Extensions.Logging.ILogger
{
    /// <summary>
    /// A null scope is allowed by the interface; scope state never reaches the log.
    /// </summary>
    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        // Callers may log without asking IsEnabled first; formatting waits until the level passes.
        if (IsEnabled(logLevel))
        {
            // Critical ranks above Error, so it becomes Error too.
            log.Log(logLevel >= LogLevel.Error ? EngineLogLevel.Error : logLevel == LogLevel.Warning ? EngineLogLevel.Warning : EngineLogLevel.Info,
                formatter(state, exception), exception);
        }
    }
}
