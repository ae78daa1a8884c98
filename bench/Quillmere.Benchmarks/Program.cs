using BenchmarkDotNet.Running;
using Quillmere.Benchmarks.Solving;
using Quillmere.Benchmarks.Startup;

// "startup" compares the desktop program's start-up with a bare window's, "solving" the solving screen's open and
// frames with a bare window drawing its grid; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "startup")
{
    return StartupComparison.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "solving")
{
    return SolvingComparison.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
