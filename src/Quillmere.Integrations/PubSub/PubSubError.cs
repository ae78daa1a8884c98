namespace Quillmere.Integrations.PubSub;

/// <summary>How bad a client error is; the numbers are the ones the callers compare.</summary>
public enum PubSubErrorSeverity
{
    Critical = 1,
    Warn = 2,
    Info = 3,
}

/// <summary>One error of a client request, for one channel.</summary>
public sealed record PubSubError(
    PubSubErrorSeverity Severity,
    string MessageSource,
    int StatusCode,
    string Description,
    string Channel,
    DateTime ErrorTimeUtc,
    Exception? DetailedException = null)
{
    /// <summary>True when the error came from a thrown exception (a lost connection, a refused connect).</summary>
    public bool IsFromException => DetailedException is not null;
}
