/*
 * Collects formatted log messages in memory, with writing and reading under one lock so that a
 * test may look while the service is still logging.
 */
using Microsoft.Extensions.Logging;

namespace Quillmere.LocalServices.Tests;

/// <summary>Keeps the service's notices for a test to read.</summary>
public sealed class ListLogger : ILogger
{
    private readonly List<(LogLevel Level, string Message)> _entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (_entries)
            {
                // A copy is returned, so entries logged later neither appear in it nor disturb a
                // loop over it.
                return [.. _entries];
            }
        }
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_entries)
        {
            _entries.Add((logLevel, formatter(state, exception)));
        }
    }
}
