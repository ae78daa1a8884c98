/*
 * Runs the test script under bash, times it until it exits and reports the seconds with the
 * outcome. The row is met only when the time is within the target and the exit code is 0, so a
 * quick failure does not pass.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quillmere.Benchmarks.Table;

/// <summary>The wall time of ./test.sh, every test of the solution, run once from the repository's root.</summary>
internal static class TestSuiteRow
{
    public const double TargetSeconds = 150;

    public static TableRow Measure()
    {
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, WorkingDirectory = Publishing.RepositoryRoot() };
        start.ArgumentList.Add("./test.sh");
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Both streams are read while the script runs; with a full pipe nobody reads, the script
        // would block and WaitForExit would not return.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        string passed = process.ExitCode == 0 ? "passed" : "FAILED, exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture);
        if (process.ExitCode != 0)
        {
            // The output is shown only on failure.
            Console.Error.WriteLine(output.Result + errors.Result);
        }

        return new TableRow(
            "./test.sh wall time",
            string.Create(CultureInfo.InvariantCulture, $"<= {TargetSeconds:F0} s"),
            string.Create(CultureInfo.InvariantCulture, $"{seconds:F0} s ({passed})"),
            seconds <= TargetSeconds && process.ExitCode == 0);
    }
}
