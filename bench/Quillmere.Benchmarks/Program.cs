using BenchmarkDotNet.Running;
using Quillmere.Benchmarks;
using Quillmere.Benchmarks.Guessing;
using Quillmere.Benchmarks.Solving;
using Quillmere.Benchmarks.Startup;
using Quillmere.Benchmarks.Table;

// "startup" compares the desktop program's start-up with a bare window's, "solving" the solving screen's open and
// frames with a bare window drawing its grid, "guessing" another player's requests to the local services while
// password guessers run, "table" every row of the performance table with its target; anything else goes to
// BenchmarkDotNet.
if (args.Length > 0 && args[0] == "startup")
{
    return StartupComparison.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "solving")
{
    return SolvingComparison.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "table")
{
    return TableCommand.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "guessing")
{
    return GuessingComparison.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(PuzzleLoadBenchmarks).Assembly).Run(args);
return 0;
