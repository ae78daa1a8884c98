using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quillmere.EndToEnd;

/// <summary>
/// Runs side by side of one test class reach the test adapter as one start and one end with their totals; runs one
/// after another stay apart. Needs no display.
/// </summary>
public sealed class OverlappingRunsBusTests
{
    private static readonly ITestClass Class = new TestClass(
        new TestCollection(new TestAssembly(Reflector.Wrap(typeof(OverlappingRunsBusTests).Assembly)), null, "side by side"),
        Reflector.Wrap(typeof(OverlappingRunsBusTests)));

    [Theory]
    // runs: an upper-case letter starts that run, its lower-case letter ends it (run "b" has a failed test);
    // what the adapter sees: starts and ends with tests run/failed
    [InlineData("Aa", "start end:1/0")]
    [InlineData("ABab", "start end:2/1")]
    [InlineData("ABba", "start end:2/1")]
    [InlineData("AaBb", "start end:1/0 start end:1/1")]
    [InlineData("ABaCbc", "start end:3/1")]
    public void Overlapping_runs_of_a_class_start_once_and_end_once_with_their_totals(string runs, string seen)
    {
        var recorder = new Recorder();
        var bus = new OverlappingRunsBus(recorder);

        foreach (char run in runs)
        {
            bus.QueueMessage(char.IsUpper(run)
                ? new TestClassStarting([], Class)
                : new TestClassFinished([], Class, 1m, 1, run == 'b' ? 1 : 0, 0));
            bus.QueueMessage(new DiagnosticMessage("between"));
        }

        Assert.Equal(seen, string.Join(' ', recorder.Seen.Where(s => s != "other")));
        Assert.Equal(runs.Length, recorder.Seen.Count(s => s == "other"));
    }

    private sealed class Recorder : IMessageBus
    {
        public List<string> Seen { get; } = [];

        public bool QueueMessage(IMessageSinkMessage message)
        {
            Seen.Add(message switch
            {
                ITestClassStarting => "start",
                ITestClassFinished f => $"end:{f.TestsRun}/{f.TestsFailed}",
                _ => "other",
            });
            return true;
        }

        public void Dispose()
        {
        }
    }
}
