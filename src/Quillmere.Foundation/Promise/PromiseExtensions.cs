namespace Core.Platform.SDK;

public static class PromiseExtensions
{
    /// <summary>A failure becomes a success with the function's value; a throwing function fails the result.</summary>
    public static Promise<T> Recover<T>(this Promise<T> promise, Func<Exception, T> function)
    {
        ArgumentNullException.ThrowIfNull(promise);
        ArgumentNullException.ThrowIfNull(function);
        var result = new Promise<T>();
        promise.Then(result.CompleteSuccess);
        promise.Error(e =>
        {
            T value;
            try
            {
                value = function(e);
            }
            catch (Exception thrown)
            {
                result.CompleteError(thrown);
                return;
            }

            result.CompleteSuccess(value);
        });
        return result;
    }

    /// <summary>A failure is replaced by the promise the function returns; a throwing function fails the result.</summary>
    public static Promise<T> RecoverWith<T>(this Promise<T> promise, Func<Exception, Promise<T>> function)
    {
        ArgumentNullException.ThrowIfNull(promise);
        ArgumentNullException.ThrowIfNull(function);
        var result = new Promise<T>();
        promise.Then(result.CompleteSuccess);
        promise.Error(e =>
        {
            Promise<T> inner;
            try
            {
                inner = function(e) ?? throw new InvalidOperationException("The RecoverWith function returned no promise.");
            }
            catch (Exception thrown)
            {
                result.CompleteError(thrown);
                return;
            }

            result.Follow(inner);
        });
        return result;
    }

    public static Promise<Unit> ToUnit<T>(this Promise<T> promise)
    {
        ArgumentNullException.ThrowIfNull(promise);
        return promise.Map(_ => PromiseBase.Unit);
    }

    /// <summary>A promise completed by the task; awaited where it is called, so it completes on the main thread there.</summary>
    public static Promise<T> ToPromise<T>(this Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var result = new Promise<T>();
        _ = CompleteFrom(task, result);
        return result;
    }

    private static async Task CompleteFrom<T>(Task<T> task, Promise<T> result)
    {
        T value;
        try
        {
            value = await task.ConfigureAwait(true);
        }
        catch (Exception e)
        {
            result.CompleteError(e);
            return;
        }

        result.CompleteSuccess(value);
    }
}
