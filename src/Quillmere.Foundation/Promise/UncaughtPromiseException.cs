/*
 * Carries a failed promise together with the error that ended it, and repeats the inner message in
 * its own text; a null inner error leaves the brackets there empty.
 */
namespace Core.Platform.SDK;

/// <summary>Wraps the failure of a promise that had no error callback.</summary>
public sealed class UncaughtPromiseException : Exception
{
    public UncaughtPromiseException(PromiseBase promise, Exception innerException)
        : base("Uncaught promise innerMsg=[" + innerException?.Message + "]", innerException)
    {
        Promise = promise;
    }

    public UncaughtPromiseException()
    {
    }

    public UncaughtPromiseException(string message)
        : base(message)
    {
    }

    public UncaughtPromiseException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>
    /// Null unless the constructor that takes a promise was used.
    /// </summary>
    public PromiseBase? Promise { get; }
}
