namespace Quillmere.Benchmarks.Startup;

/// <summary>What one launch measured; a marker that never came is null.</summary>
internal sealed record LaunchResult(double? FirstFrameMs, double? HomeMs, long? PeakRssKib, double? QuitMs, int? ExitCode, string Output);
