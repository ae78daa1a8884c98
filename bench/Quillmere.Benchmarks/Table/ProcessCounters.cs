using System.Globalization;

namespace Quillmere.Benchmarks.Table;

/// <summary>
/// What /proc says of a running process: the context switches of all its threads (each one is a thread that went
/// to sleep and was woken, or was preempted), the CPU time it has used, and its peak resident memory.
/// </summary>
internal sealed record ProcessCounters(IReadOnlyDictionary<string, long> SwitchesByThread, IReadOnlyDictionary<string, string> ThreadNames, double CpuSeconds, long PeakRssKib)
{
    /// <summary>
    /// Context switches since <paramref name="before"/>, thread by thread: a thread that ended in between takes its
    /// counts with it, so totals of the two readings would not compare.
    /// </summary>
    public long SwitchesSince(ProcessCounters before) =>
        SwitchesByThread.Sum(t => t.Value - before.SwitchesByThread.GetValueOrDefault(t.Key));

    /// <summary>Context switches since <paramref name="before"/> by thread name (threads of one name added up), most first.</summary>
    public IEnumerable<(string Thread, long Switches)> SwitchesByNameSince(ProcessCounters before) =>
        SwitchesByThread
            .GroupBy(t => ThreadNames.GetValueOrDefault(t.Key, "?"))
            .Select(g => (g.Key, g.Sum(t => t.Value - before.SwitchesByThread.GetValueOrDefault(t.Key))))
            .Where(g => g.Item2 > 0)
            .OrderByDescending(g => g.Item2)
            .ThenBy(g => g.Key, StringComparer.Ordinal);

    /// <summary>Clock ticks per second of /proc's CPU times (USER_HZ, 100 on Linux).</summary>
    private const double TicksPerSecond = 100;

    public static ProcessCounters Read(int pid)
    {
        string root = "/proc/" + pid.ToString(CultureInfo.InvariantCulture);
        var switches = new Dictionary<string, long>();
        var names = new Dictionary<string, string>();
        foreach (string task in Directory.EnumerateDirectories(Path.Combine(root, "task")))
        {
            try
            {
                string id = Path.GetFileName(task);
                switches[id] = ContextSwitchesOf(File.ReadAllText(Path.Combine(task, "status")));
                names[id] = File.ReadAllText(Path.Combine(task, "comm")).Trim();
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }

        return new ProcessCounters(switches, names, CpuSecondsOf(File.ReadAllText(Path.Combine(root, "stat"))), Startup.Launch.ParseVmHwm(File.ReadAllText(Path.Combine(root, "status"))) ?? 0);
    }

    /// <summary>The peak resident memory of the process's child whose command line holds <paramref name="part"/>, if it has one.</summary>
    public static long? ChildPeakRssKib(int pid, string part)
    {
        string root = "/proc/" + pid.ToString(CultureInfo.InvariantCulture);
        foreach (string task in Directory.EnumerateDirectories(Path.Combine(root, "task")))
        {
            string children;
            try
            {
                children = File.ReadAllText(Path.Combine(task, "children"));
            }
            catch (IOException)
            {
                continue;
            }

            foreach (string child in children.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                try
                {
                    if (File.ReadAllText("/proc/" + child + "/cmdline").Contains(part, StringComparison.Ordinal))
                    {
                        return Startup.Launch.ParseVmHwm(File.ReadAllText("/proc/" + child + "/status"));
                    }
                }
                catch (IOException)
                {
                    // It ended between the listing and the read.
                }
            }
        }

        return null;
    }

    /// <summary>Voluntary and involuntary switches of one thread's status text.</summary>
    internal static long ContextSwitchesOf(string status)
    {
        long total = 0;
        foreach (string line in status.Split('\n'))
        {
            if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal) || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
            {
                total += long.Parse(line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim(), CultureInfo.InvariantCulture);
            }
        }

        return total;
    }

    /// <summary>User plus system time of the whole process from its stat line (fields 14 and 15, after the parenthesised name).</summary>
    internal static double CpuSecondsOf(string stat)
    {
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
    }
}
