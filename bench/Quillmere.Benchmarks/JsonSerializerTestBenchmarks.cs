using BenchmarkDotNet.Attributes;
using Core.Serialization;

namespace Quillmere.Benchmarks;

/// <summary>
/// The JSON test screen's two runs: a thousand records serialized into a dictionary tree and loaded back, held as
/// a list (new records each run) and as an intrusive list (records from the pool, returned after each run).
/// </summary>
[MemoryDiagnoser]
public class JsonSerializerTestBenchmarks
{
    private readonly JsonSerializerRuns _runs = new(new Random(31));

    [GlobalSetup]
    public void Setup()
    {
        // The pool starts warm, as it is on the screen after its first press.
        _runs.TestILL();
    }

    [Benchmark(Baseline = true)]
    public void List() => _runs.TestList();

    [Benchmark]
    public void IntrusiveList() => _runs.TestILL();
}
