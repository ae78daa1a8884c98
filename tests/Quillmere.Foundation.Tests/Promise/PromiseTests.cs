/*
 * Checks Promise<T> from completion through callbacks, derived promises, sequences, awaiting and
 * conversion from tasks. A typical test holds a pending promise, attaches callbacks or derives
 * another promise, completes the first by hand and compares what was recorded. The handler for
 * uncaught errors is static: the constructor points it at this instance's list and Dispose sets it
 * back to null, so that failures in one test are not recorded by another.
 */
using Core.Platform.SDK;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Quillmere.Foundation.Tests.Promise;

public sealed class PromiseTests : IDisposable
{
    private readonly FoundationScope _scope = new();
    /// <summary>
    /// Receives each failure that the promise code reports as unhandled, together with the promise
    /// that reported it.
    /// </summary>
    private readonly List<(PromiseBase Promise, Exception Error)> _uncaught = [];

    public PromiseTests() => PromiseBase.SetPotentialUncaughtErrorHandler((p, e) => _uncaught.Add((p, e)));

    public void Dispose()
    {
        PromiseBase.SetPotentialUncaughtErrorHandler(null);
        _scope.Dispose();
    }

    // Steps: T/E attach a logging Then/Error, S/F complete with 1 / with an error, s/f try to complete again.
    [Theory]
    [InlineData("T T S", "then1 then1")]
    [InlineData("S T", "then1")]
    [InlineData("T E S s T", "then1 then1")]
    [InlineData("F T", "")]
    [InlineData("E F E", "error error")]
    [InlineData("S E", "")]
    [InlineData("T E F f S", "error")]
    [InlineData("E T E T S", "then1 then1")]
    public void Callbacks_run_by_attach_and_completion_order(string steps, string expected)
    {
        var promise = new Promise<int>();
        var log = new List<string>();
        var error = new InvalidOperationException("boom");
        // For T E S s T, the Then runs on S with 1, the late s is ignored, and the last T runs at
        // once with the stored 1, giving then1 twice. The text then2 or other in the log would
        // show that a second completion got through.
        foreach (string step in steps.Split(' '))
        {
            _ = step switch
            {
                "T" => promise.Then(v => log.Add("then" + v)),
                "E" => promise.Error(e => log.Add(e == error ? "error" : "other")),
                "S" => Complete(() => promise.CompleteSuccess(1)),
                "s" => Complete(() => promise.CompleteSuccess(2)),
                "F" => Complete(() => promise.CompleteError(error)),
                _ => Complete(() => promise.CompleteError(new InvalidOperationException("late"))),
            };
        }

        Assert.Equal(expected, string.Join(" ", log));
        return;

        // Lets the completing steps stand as arms of the switch expression, which need a value: it
        // runs the action and hands back the promise.
        Promise<int> Complete(Action act)
        {
            act();
            return promise;
        }
    }

    [Fact]
    public void A_failure_with_no_error_callback_is_reported_once()
    {
        var promise = new Promise<int>();
        var error = new InvalidOperationException("lost");

        // Nobody listens yet, so the report is made here. The second completion is ignored, and
        // the Error callback attached afterwards does not withdraw the report or cause another.
        promise.CompleteError(error);
        promise.CompleteError(new InvalidOperationException("again"));
        promise.Error(_ => { });

        var report = Assert.Single(_uncaught);
        Assert.Same(promise, report.Promise);
        Assert.Same(error, report.Error);
    }

    [Fact]
    public void Failed_promises_and_those_with_an_error_callback_are_not_reported()
    {
        var listened = new Promise<int>();
        listened.Error(_ => { });

        listened.CompleteError(new InvalidOperationException());
        // This promise has failed before a caller could attach anything, so it must not count as
        // uncaught.
        Promise<int>.Failed(new InvalidOperationException());

        Assert.Empty(_uncaught);
    }

    [Fact]
    public void Without_a_handler_an_uncaught_failure_goes_to_the_host_log_as_a_tagged_error()
    {
        // Removes the handler set by the constructor, so that the failure takes the default path
        // to the host log.
        PromiseBase.SetPotentialUncaughtErrorHandler(null);

        new Promise<int>().CompleteError(new InvalidOperationException("nobody listened"));

        LogEntry entry = Assert.Single(_scope.Logger.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal("Uncaught promise innerMsg=[nobody listened]", entry.Message);
        Assert.IsType<UncaughtPromiseException>(entry.Exception);
        // The tag belongs to the formatted line only; Message, compared in full above, does not
        // contain it.
        Assert.Contains("<MWTag>", entry.Line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_throwing_then_is_logged_and_no_longer_blocks_later_callbacks_or_derived_promises()
    {
        var source = new Promise<int>();
        var seen = new List<int>();
        // Attached first, so Map and the second Then get the value only if the source carries on
        // after a callback has thrown.
        source.Then(_ => throw new InvalidOperationException("first callback broke"));
        Promise<string> mapped = source.Map(v => "v" + v);
        source.Then(seen.Add);

        source.CompleteSuccess(3);

        Assert.Equal("v3", ResultOf(mapped));
        Assert.True(mapped.IsCompleted);
        Assert.Equal([3], seen);
        // The exception ends up in the log and does not leave CompleteSuccess, which would have
        // failed the test earlier.
        Assert.Equal("first callback broke", Assert.Single(_scope.Errors));
    }

    /// <summary>
    /// Each case ends in a FormatException with the message f. The two recovery cases first turn
    /// the success into an ArithmeticException, since recovery needs a failure to work on; the
    /// error from the recovery function must then replace it.
    /// </summary>
    public static TheoryData<string, Func<Promise<int>, Promise<int>>> Derivations => new()
    {
        { "Map", p => p.Map<int>(_ => throw new FormatException("f")) },
        { "FlatMap", p => p.FlatMap<int>(_ => throw new FormatException("f")) },
        { "FlatMap to failure", p => p.FlatMap(_ => Promise<int>.Failed(new FormatException("f"))) },
        { "Recover", p => p.Map<int>(_ => throw new ArithmeticException()).Recover<int>(_ => throw new FormatException("f")) },
        { "RecoverWith", p => p.Map<int>(_ => throw new ArithmeticException()).RecoverWith(_ => Promise<int>.Failed(new FormatException("f"))) },
    };

    [Theory]
    [MemberData(nameof(Derivations))]
    public void A_throwing_function_fails_the_derived_promise_with_its_error(string name, Func<Promise<int>, Promise<int>> derive)
    {
        var source = new Promise<int>();
        Promise<int> derived = derive(source);
        Exception? seen = null;
        // Attached before the source completes, so the derived failure has a listener and nothing
        // may be reported as uncaught.
        derived.Error(e => seen = e);

        source.CompleteSuccess(1);

        Assert.True(derived.IsFailed, name);
        Assert.Equal("f", Assert.IsType<FormatException>(seen).Message);
        Assert.Empty(_uncaught);
    }

    [Fact]
    public void Derived_promises_carry_the_source_failure_and_only_they_report_it()
    {
        var error = new InvalidOperationException("source");
        var source = new Promise<int>();
        Promise<Unit> unit = source.ToUnit();
        // The answer -1 would show that Recover was given some other error than the one from the
        // source.
        Promise<int> recovered = source.Recover(e => e == error ? 7 : -1);
        Promise<int> recoveredWith = source.RecoverWith(_ => Promise<int>.Successful(8));

        source.CompleteError(error);

        Assert.Equal(7, ResultOf(recovered));
        Assert.Equal(8, ResultOf(recoveredWith));
        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => ResultOf(unit)));
        // Deriving from the source counts as listening to it, so the source itself is not
        // reported. Recover and RecoverWith turn the failure into success, which leaves unit as
        // the one failed promise without an error callback.
        Assert.Same(unit, Assert.Single(_uncaught).Promise);
    }

    [Fact]
    public void Sequence_of_nothing_succeeds_at_once_with_an_empty_list()
    {
        // The full name is needed because this class sits in a namespace that itself ends in
        // Promise, and the short name would find that namespace first.
        Assert.Empty(ResultOf(Core.Platform.SDK.Promise.Sequence<int>()));
        // The cast selects the overload that takes a list; a null list must also give a completed
        // promise.
        Assert.True(Core.Platform.SDK.Promise.Sequence<int>((IList<Promise<int>>?)null).IsCompleted);
    }

    [Fact]
    public void Sequence_gives_values_in_completion_order_and_the_first_failure_wins()
    {
        var first = new Promise<int>();
        var second = new Promise<int>();
        // The promise that is already complete delivers its 0 while the sequence is being set up,
        // so it comes first although it is passed last. The others follow as they complete: 0, 2,
        // 1.
        Promise<List<int>> both = Core.Platform.SDK.Promise.Sequence(first, second, Promise<int>.Successful(0));

        second.CompleteSuccess(2);
        first.CompleteSuccess(1);

        Assert.Equal([0, 2, 1], ResultOf(both));

        var a = new Promise<int>();
        var b = new Promise<int>();
        Promise<List<int>> failing = Core.Platform.SDK.Promise.Sequence(a, b);
        var error = new InvalidOperationException("a");
        a.CompleteError(error);
        // The sequence has already failed with the error of a, which this later failure must not
        // replace.
        b.CompleteError(new InvalidOperationException("b"));

        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => ResultOf(failing)));
    }

    [Fact]
    public void Awaiting_a_failure_on_the_headless_host_resumes_on_the_main_thread_with_the_same_exception()
    {
        // Has to exist before the await below, because the continuation returns to this thread
        // through the frames that the host runs.
        using var host = new HeadlessHost(_scope.Services);
        int mainThread = Environment.CurrentManagedThreadId;
        var promise = new Promise<int>();
        var error = new InvalidOperationException("from a worker");
        int resumedOn = -1;
        Exception? caught = null;

        async Task AwaitIt()
        {
            try
            {
                await promise;
            }
            catch (InvalidOperationException e)
            {
                caught = e;
            }

            resumedOn = Environment.CurrentManagedThreadId;
        }

        Task awaiting = AwaitIt();
        var worker = new Thread(() => promise.CompleteError(error));
        worker.Start();
        // After Join the failure is certainly set, so the next check shows that the continuation
        // waits for a frame and does not run on the worker.
        worker.Join();
        Assert.False(awaiting.IsCompleted);

        Assert.True(host.RunUntil(() => awaiting.IsCompleted, maxFrames: 10));
        Assert.Equal(mainThread, resumedOn);
        Assert.Same(error, caught);
        Assert.Empty(_uncaught);
    }

    [Fact]
    public async Task Awaiting_a_completed_promise_gives_its_value_at_once()
    {
        // The await applies to the promise alone and 1 is added to its value, so 5 gives 6.
        Assert.Equal(6, await Promise<int>.Successful(5) + 1);
    }

    [Fact]
    public void A_task_becomes_a_promise_with_its_outcome()
    {
        var source = new TaskCompletionSource<int>();
        Promise<int> promise = source.Task.ToPromise();
        // Gives the coming failure a listener, so that it is not reported as uncaught.
        promise.Error(_ => { });
        Assert.False(promise.IsCompleted);

        var error = new TimeoutException();
        // A task keeps its error inside an AggregateException; the promise must carry the
        // TimeoutException itself, as the same object.
        source.SetException(error);

        Assert.Same(error, Assert.Throws<TimeoutException>(() => ResultOf(promise)));
        Assert.Equal(4, ResultOf(Task.FromResult(4).ToPromise()));
    }

    /// <summary>
    /// GetResult returns the value or throws the very exception the promise failed with, so
    /// failures can be checked with Assert.Throws.
    /// </summary>
    private static T ResultOf<T>(Promise<T> promise) => promise.GetResult();
}
