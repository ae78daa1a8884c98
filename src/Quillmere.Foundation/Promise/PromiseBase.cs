using Core.Hosting;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Core.Platform.SDK;

/// <summary>The outcome and error callbacks shared by every promise.</summary>
public abstract class PromiseBase
{
    public static readonly Unit Unit;

    private static readonly RunLocal<PromiseEvent?> UncaughtHandler = new(RunLifetime.Run);

    protected List<Action<Exception>>? errbacks;
    protected Exception? err;
    protected bool done;

    /// <summary>Set once any error callback has been attached, also after completion.</summary>
    public bool HadAnyErrbacks { get; protected set; }

    public bool IsCompleted => done;

    /// <summary>True once completed with an error.</summary>
    public bool IsFailed => done && err is not null;

    /// <summary>Replaces the one handler told about failures that no error callback listened for.</summary>
    public static void SetPotentialUncaughtErrorHandler(PromiseEvent? handler) => UncaughtHandler.Value = handler;

    private static PromiseEvent? OnPotentialUncaughtError => UncaughtHandler.ValueOrDefault;

    /// <summary>
    /// The promise library's error log: what callbacks throw and what the uncaught handler reports. It goes to the
    /// host's log as an error, so nothing thrown inside a callback disappears.
    /// </summary>
    public static void LogError(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        HostServices.Logger.Error(exception.Message, exception);
    }

    /// <summary>Tells the uncaught-error handler, or logs the failure when none is set.</summary>
    public void InvokeUncaughtPromise()
    {
        Exception exception = err ?? new InvalidOperationException("The promise has not failed.");
        PromiseEvent? handler = OnPotentialUncaughtError;
        if (handler is null)
        {
            LogError(new UncaughtPromiseException(this, exception));
            return;
        }

        try
        {
            handler(this, exception);
        }
        catch (Exception e)
        {
            LogError(e);
        }
    }

    /// <summary>Runs one callback; what it throws is logged and stops nothing else.</summary>
    protected static void RunCallback<TArg>(Action<TArg> callback, TArg argument)
    {
        try
        {
            callback(argument);
        }
        catch (Exception e)
        {
            LogError(e);
        }
    }
}
