namespace Core.Platform.SDK;

/// <summary>Combinators over several promises.</summary>
public static class Promise
{
    public static Promise<List<T>> Sequence<T>(params Promise<T>[] promises) => Sequence((IList<Promise<T>>)promises);

    /// <summary>
    /// The values of all the promises in completion order (those already complete contribute in list order); the
    /// first failure fails the result. No promises: an empty list at once.
    /// </summary>
    public static Promise<List<T>> Sequence<T>(IList<Promise<T>>? promises)
    {
        var result = new Promise<List<T>>();
        var values = new List<T>();
        if (promises is null || promises.Count == 0)
        {
            result.CompleteSuccess(values);
            return result;
        }

        int expected = promises.Count;
        foreach (Promise<T> promise in promises)
        {
            promise.Then(value =>
            {
                values.Add(value);
                if (values.Count == expected)
                {
                    result.CompleteSuccess(values);
                }
            });
            promise.Error(result.CompleteError);
        }

        return result;
    }
}
