using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Quillmere.EndToEnd.SideBySideTestFramework", "Quillmere.EndToEnd")]

namespace Quillmere.EndToEnd;

/// <summary>
/// Runs the window tests side by side, each test case on its own: every launch has an X server of its own
/// (<see cref="VirtualScreen"/>), so no test shares input focus, and test classes or collections need no care.
/// A window test spends most of its time waiting for its program's log lines, and its program about one core while it
/// draws, so two test cases run at once for every three cores (<see cref="Degree"/>); with no Xvfb to give each its
/// own screen they run one at a time on the display they were given.
/// </summary>
public sealed class SideBySideTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    /// <summary>Overrides how many test cases run at once (a whole number of at least 1).</summary>
    public const string DegreeVariable = "QUILLMERE_WINDOW_TESTS";

    /// <summary>How many test cases run at once.</summary>
    public static int Degree
    {
        get
        {
            if (!VirtualScreen.OwnScreens)
            {
                return 1;
            }

            string? set = Environment.GetEnvironmentVariable(DegreeVariable);
            if (int.TryParse(set, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1)
            {
                return n;
            }

            return Math.Max(1, Environment.ProcessorCount * 2 / 3);
        }
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformation, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        /// <summary>
        /// Every test case runs as a collection run of its own (so its collection's fixtures still come), at most
        /// <see cref="Degree"/> at a time, in the order they were found.
        /// </summary>
        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            using var gate = new SemaphoreSlim(Degree);
            var bus = new OverlappingRunsBus(messageBus);
            RunSummary[] summaries = await Task.WhenAll(TestCases.Select(RunAlone));
            var total = new RunSummary();
            foreach (RunSummary summary in summaries)
            {
                total.Aggregate(summary);
            }

            return total;

            async Task<RunSummary> RunAlone(IXunitTestCase testCase)
            {
                await gate.WaitAsync();
                try
                {
                    if (cancellationTokenSource.IsCancellationRequested)
                    {
                        return new RunSummary();
                    }

                    ITestCollection collection = testCase.TestMethod.TestClass.TestCollection;
                    return await Task.Run(() => RunTestCollectionAsync(bus, collection, [testCase], cancellationTokenSource));
                }
                finally
                {
                    gate.Release();
                }
            }
        }
    }
}
