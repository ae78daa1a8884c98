/*
 * Checks from outside the process how the desktop program claims and protects its data folder:
 * runs started through DesktopProgram are judged by exit code, printed text and what is left on
 * disk. A folder in use is staged either by holding DataFolderLock in the test process or by
 * keeping a RunningDesktop open while further runs start. xUnit builds a new instance for each
 * test case, so cases share no work folder, and Dispose deletes the whole tree afterwards.
 */
using Quillmere.Engine.Platform;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The real program and its data folder: one that cannot be had, one already in use, and the modes of what a run
/// leaves in it. The program claims the folder before it looks for a display, so the first two need none.
/// </summary>
public sealed class DataFolderTests(ITestOutputHelper output) : IDisposable
{
    private readonly DesktopProgram desktop = new(output);
    private readonly string work = Directory.CreateTempSubdirectory("quillmere-e2e-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Theory]
    [InlineData("a file")]
    [InlineData("a file/data")]
    [InlineData("/proc/quillmere-e2e")] // a place where nothing can be created
    public async Task A_data_folder_that_cannot_be_had_is_named_in_one_line_and_the_program_exits_2(string folder)
    {
        File.WriteAllText(Path.Combine(work, "a file"), "");
        // Path.Combine drops the work folder when the second part is rooted, so the /proc case is
        // used as it stands; the other two land on the plain file or beneath it, where no
        // directory can be made.
        string data = Path.Combine(work, folder);

        var run = await desktop.Run("--data", data, "--frames", "1");

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.StandardOutput);
        string line = Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Cannot use the data folder '{data}': ", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_second_instance_on_a_folder_in_use_says_so_exits_0_and_writes_nothing_there()
    {
        string data = Directory.CreateDirectory(Path.Combine(work, "data")).FullName;
        // Held until the method ends, so the child process meets a folder that is already claimed.
        using var held = DataFolderLock.TryAcquire(data);
        Assert.NotNull(held);

        var run = await desktop.Run("--data", data, "--frames", "1");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"Quillmere is already running with the data folder '{data}'.\n", run.StandardError);
        Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [DisplayFact]
    public async Task One_game_per_data_folder_another_folder_runs_beside_it_and_a_crash_frees_the_folder()
    {
        string first = Path.Combine(work, "first");
        string second = Path.Combine(work, "second");
        await using var running = RunningDesktop.Start(output, first);
        // Without this wait the next run could start first and claim the folder itself.
        await running.WaitForLine(" starting: ", TimeSpan.FromSeconds(30));

        var again = await desktop.Run("--data", first, "--frames", "1");
        Assert.Equal(0, again.ExitCode);
        Assert.Contains($"Quillmere is already running with the data folder '{first}'.", again.StandardError, StringComparison.Ordinal);

        var beside = await desktop.Run("--data", second, "--frames", "5");
        Assert.Equal(0, beside.ExitCode);
        Assert.True(File.Exists(Path.Combine(second, "Logs", "quillmere.log")), beside.Text);

        await running.Kill();
        var afterCrash = await desktop.Run("--data", first, "--frames", "5");
        Assert.Equal(0, afterCrash.ExitCode);
        Assert.DoesNotContain("already running", afterCrash.StandardError, StringComparison.Ordinal);
    }

    [DisplayFact]
    public async Task Under_umask_000_a_folder_open_to_others_is_narrowed_and_all_a_run_writes_is_owner_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string data = Directory.CreateDirectory(Path.Combine(work, "data")).FullName;
        // Set explicitly because the mode of a newly created directory is cut down by the test
        // process's own umask.
        File.SetUnixFileMode(data, (UnixFileMode)Convert.ToInt32("777", 8));

        // A umask of 000 takes no bits away, so a file created with the usual 666 would keep it
        // and show up below.
        var run = await desktop.RunUnderUmask("000", "--data", data, "--frames", "30", "--screenshot", Path.Combine(data, "Screenshots", "shot.png"));

        Assert.Equal(0, run.ExitCode);
        Assert.Contains($"The data folder '{data}' was open to other users (mode 777); narrowed it to 700", run.StandardError, StringComparison.Ordinal);
        var expected = new List<string>();
        var actual = new List<string>();
        // The recursive listing leaves out its root, so the data folder is appended to have its
        // own mode checked too.
        foreach (string path in Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories).Append(data).Order(StringComparer.Ordinal))
        {
            expected.Add($"{path} {(Directory.Exists(path) ? "700" : "600")}");
            // Written in base 8 to match the expected text: a mode value of 384 becomes "600".
            actual.Add($"{path} {Convert.ToString((int)File.GetUnixFileMode(path), 8)}");
        }

        output.WriteLine(string.Join('\n', actual));
        // The list comparison would also pass if little had been written, so two files are
        // required by name.
        Assert.Contains(Path.Combine(data, "Screenshots", "shot.png") + " 600", actual);
        Assert.Contains(Path.Combine(data, "Preferences", "preferences.kv") + " 600", actual);
        Assert.Equal(expected, actual);
    }
}
