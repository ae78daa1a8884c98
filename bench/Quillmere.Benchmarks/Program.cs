using BenchmarkDotNet.Running;
using Quillmere.Benchmarks.Startup;

// "startup" compares the desktop program's start-up with a bare window's; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "startup")
{
    return StartupComparison.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
