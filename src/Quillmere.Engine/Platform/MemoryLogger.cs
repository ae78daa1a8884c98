/*
 * Collects log entries in a lock-guarded list. Log drops debug messages while DebugEnabled is off,
 * formats the rest through LogLineFormatter and appends them. Has and Count search the snapshot
 * that Entries returns, so they do not hold the lock while they search.
 */
namespace Quillmere.Engine.Platform;

public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception, string Line);

/// <summary>A logger for tests: keeps every entry it would have written.</summary>
public sealed class MemoryLogger : ILogger
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _lock = new();
    private readonly TimeProvider _time;

    public MemoryLogger(TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
    }

    public bool DebugEnabled { get; set; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                // A copy, so a later Log or Clear does not disturb a caller that is still
                // enumerating.
                return [.. _entries];
            }
        }
    }

    public void Log(LogLevel level, string message, Exception? exception = null)
    {
        if (level == LogLevel.Debug && !DebugEnabled)
        {
            return;
        }

        // Must come before formatting, which reads the message's length and would throw on null.
        message ??= "";
        var entry = new LogEntry(level, message, exception, LogLineFormatter.Format(_time.GetUtcNow(), level, message, exception));
        // Only the append is locked; the time was taken earlier, so entries from competing threads
        // stand in append order.
        lock (_lock)
        {
            _entries.Add(entry);
        }
    }

    /// <summary>Whether an entry of <paramref name="level"/> has a message containing <paramref name="contains"/> (ordinal).</summary>
    public bool Has(LogLevel level, string contains) => Entries.Any(e => e.Level == level && e.Message.Contains(contains, StringComparison.Ordinal));

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }
}
