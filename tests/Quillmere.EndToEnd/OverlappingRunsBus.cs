using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quillmere.EndToEnd;

/// <summary>
/// Passes a runner's messages on, merging the starts and ends of collections, classes and methods that runs side by
/// side share: a reader sees one start when the first run of it begins and one end, with the runs' totals, when the
/// last ends, as it would from runs one after the other (the test adapter refuses a second start of one still open).
/// </summary>
internal sealed class OverlappingRunsBus(IMessageBus inner) : IMessageBus
{
    private readonly Dictionary<string, Open> _open = [];

    public bool QueueMessage(IMessageSinkMessage message)
    {
        lock (_open)
        {
            return Key(message) switch
            {
                (string key, true) => Start(key, message),
                (string key, false) => Finish(key, (IFinishedMessage)message),
                _ => inner.QueueMessage(message),
            };
        }
    }

    public void Dispose()
    {
        // The inner bus belongs to the assembly runner, which disposes it.
    }

    private static (string Key, bool Starts)? Key(IMessageSinkMessage message) => message switch
    {
        ITestCollectionStarting m => (CollectionKey(m.TestCollection), true),
        ITestCollectionFinished m => (CollectionKey(m.TestCollection), false),
        ITestClassStarting m => (ClassKey(m.TestClass), true),
        ITestClassFinished m => (ClassKey(m.TestClass), false),
        ITestMethodStarting m => (ClassKey(m.TestMethod.TestClass) + "." + m.TestMethod.Method.Name, true),
        ITestMethodFinished m => (ClassKey(m.TestMethod.TestClass) + "." + m.TestMethod.Method.Name, false),
        _ => null,
    };

    private static string CollectionKey(ITestCollection collection) => collection.UniqueID.ToString("N");

    private static string ClassKey(ITestClass testClass) => CollectionKey(testClass.TestCollection) + "/" + testClass.Class.Name;

    private bool Start(string key, IMessageSinkMessage message)
    {
        if (_open.TryGetValue(key, out Open? open))
        {
            open.Runs++;
            return true;
        }

        _open[key] = new Open();
        return inner.QueueMessage(message);
    }

    private bool Finish(string key, IFinishedMessage message)
    {
        Open open = _open[key];
        open.Add(message);
        if (--open.Runs > 0)
        {
            return true;
        }

        _open.Remove(key);
        return inner.QueueMessage(message switch
        {
            ITestCollectionFinished m => new TestCollectionFinished(open.TestCases, m.TestCollection, open.Time, open.Run, open.Failed, open.Skipped),
            ITestClassFinished m => new TestClassFinished(open.TestCases, m.TestClass, open.Time, open.Run, open.Failed, open.Skipped),
            ITestMethodFinished m => new TestMethodFinished(open.TestCases, m.TestMethod, open.Time, open.Run, open.Failed, open.Skipped),
            _ => message,
        });
    }

    /// <summary>One collection, class or method with runs still going, and the totals of those that ended.</summary>
    private sealed class Open
    {
        public int Runs { get; set; } = 1;

        public List<ITestCase> TestCases { get; } = [];

        public decimal Time { get; private set; }

        public int Run { get; private set; }

        public int Failed { get; private set; }

        public int Skipped { get; private set; }

        public void Add(IFinishedMessage finished)
        {
            if (finished is IExecutionMessage execution)
            {
                TestCases.AddRange(execution.TestCases);
            }

            Time += finished.ExecutionTime;
            Run += finished.TestsRun;
            Failed += finished.TestsFailed;
            Skipped += finished.TestsSkipped;
        }
    }
}
