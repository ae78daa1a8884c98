using BenchmarkDotNet.Attributes;
using Crossword;

namespace Quillmere.Benchmarks;

/// <summary>Reading and checking a crossword text into a puzzle, as every puzzle load does.</summary>
[MemoryDiagnoser]
public class PuzzleLoadBenchmarks
{
    private string _text = "";

    [Params("grid15.xml", "grid21.xml")]
    public string Fixture { get; set; } = "grid15.xml";

    [GlobalSetup]
    public void Setup() => _text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", Fixture));

    [Benchmark]
    public Puzzle LoadData()
    {
        var puzzle = new Puzzle(Puzzle.CrosswordPuzzleType.Bonus) { PuzzleID = "bench" };
        puzzle.LoadData(_text);
        return puzzle;
    }
}
