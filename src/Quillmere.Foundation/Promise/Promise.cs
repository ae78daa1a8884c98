using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Core.Platform.SDK;

/// <summary>
/// A single-completion result: completed once with a value or an error. Callbacks attached before completion run
/// inside the completing call, in the order they were attached, each on its own (one that throws is logged and the
/// rest still run); callbacks attached afterwards run at once. A promise is its own awaiter.
/// </summary>
public class Promise<T> : PromiseBase, ICriticalNotifyCompletion
{
    private List<Action<T>>? _callbacks;
    private T _val = default!;

    public static Promise<T> Successful(T value)
    {
        var promise = new Promise<T>();
        promise._val = value;
        promise.done = true;
        return promise;
    }

    /// <summary>An already failed promise; it makes no uncaught report.</summary>
    public static Promise<T> Failed(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var promise = new Promise<T>();
        promise.err = exception;
        promise.done = true;
        return promise;
    }

    public void CompleteSuccess(T value)
    {
        if (done)
        {
            return;
        }

        _val = value;
        done = true;
        List<Action<T>>? callbacks = _callbacks;
        _callbacks = null;
        errbacks = null;
        if (callbacks is null)
        {
            return;
        }

        foreach (Action<T> callback in callbacks)
        {
            RunCallback(callback, value);
        }
    }

    public void CompleteError(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (done)
        {
            return;
        }

        err = exception;
        done = true;
        List<Action<Exception>>? callbacks = errbacks;
        _callbacks = null;
        errbacks = null;
        if (!HadAnyErrbacks)
        {
            InvokeUncaughtPromise();
            return;
        }

        if (callbacks is null)
        {
            return;
        }

        foreach (Action<Exception> callback in callbacks)
        {
            RunCallback(callback, exception);
        }
    }

    /// <summary>Runs the callback with the value: now when succeeded, on success when pending, never when failed.</summary>
    public Promise<T> Then(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!done)
        {
            (_callbacks ??= []).Add(callback);
        }
        else if (err is null)
        {
            RunCallback(callback, _val);
        }

        return this;
    }

    /// <summary>Runs the callback with the error: now when failed, on failure when pending, never when succeeded.</summary>
    public Promise<T> Error(Action<Exception> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        HadAnyErrbacks = true;
        if (!done)
        {
            (errbacks ??= []).Add(callback);
        }
        else if (err is not null)
        {
            RunCallback(callback, err);
        }

        return this;
    }

    public Promise<TU> Map<TU>(Func<T, TU> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var result = new Promise<TU>();
        Then(value =>
        {
            TU mapped;
            try
            {
                mapped = function(value);
            }
            catch (Exception e)
            {
                result.CompleteError(e);
                return;
            }

            result.CompleteSuccess(mapped);
        });
        Error(result.CompleteError);
        return result;
    }

    public Promise<TU> FlatMap<TU>(Func<T, Promise<TU>> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var result = new Promise<TU>();
        Then(value =>
        {
            Promise<TU> inner;
            try
            {
                inner = function(value) ?? throw new InvalidOperationException("The FlatMap function returned no promise.");
            }
            catch (Exception e)
            {
                result.CompleteError(e);
                return;
            }

            result.Follow(inner);
        });
        Error(result.CompleteError);
        return result;
    }

    /// <summary>Completes this promise as the other one completes.</summary>
    internal void Follow(Promise<T> other)
    {
        other.Then(CompleteSuccess);
        other.Error(CompleteError);
    }

    public Promise<T> GetAwaiter() => this;

    /// <summary>The value; the stored exception is raised as the same object. Pending: the default of T.</summary>
    public T GetResult()
    {
        if (err is not null)
        {
            ExceptionDispatchInfo.Capture(err).Throw();
        }

        return _val;
    }

    public virtual void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);

    /// <summary>
    /// Registers an await's continuation as both callbacks, so an awaited promise never counts as uncaught. When the
    /// awaiting code had a synchronization context (the main thread) and the promise completes elsewhere, the
    /// continuation is posted back to it.
    /// </summary>
    public virtual void OnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        SynchronizationContext? context = SynchronizationContext.Current;
        void Resume()
        {
            if (context is null || context == SynchronizationContext.Current)
            {
                continuation();
            }
            else
            {
                context.Post(static state => ((Action)state!)(), continuation);
            }
        }

        Then(_ => Resume());
        Error(_ => Resume());
    }
}
