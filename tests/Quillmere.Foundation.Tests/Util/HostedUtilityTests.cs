/*
 * Tests the helpers that depend on a data folder, a clock or a main thread:
 * ConfigurationLoaderBase, AsyncHelper and DateUtils. The nested Loader plays the server by
 * writing numbered versions through the base class, so a test can tell which request produced the
 * data it reads. Files live in the data folder of the FoundationScope, which also collects the
 * log. A HeadlessHost is added where time must be moved by hand or a main-thread context is
 * needed.
 */
using Core.Hosting;
using MWUtils;
using Quillmere.Engine.Hosting;

namespace Quillmere.Foundation.Tests.Util;

public sealed class HostedUtilityTests : IDisposable
{
    private readonly FoundationScope _scope = new();

    public void Dispose() => _scope.Dispose();

    public sealed class Definitions
    {
        public string? version;
    }

    private sealed class Loader(string path) : ConfigurationLoaderBase<Definitions>
    {
        public int Requests { get; private set; }

        public bool Succeed { get; set; } = true;

        public override string FilenameForLocalData() => path;

        protected override void RequestFromApi(Action onSuccess, Action onFail)
        {
            // Counted before the outcome is known, so failed requests use up a number too and the
            // version written equals the number of the request.
            Requests++;
            // WriteServerDataLocally calls onSuccess itself when the write works and returns false
            // without calling it when it fails, so one of the two callbacks runs, not both.
            if (Succeed && WriteServerDataLocally("{\"version\":\"v" + Requests + "\"}", onSuccess))
            {
                return;
            }

            onFail();
        }
    }

    [Fact]
    public void A_loader_without_its_file_logs_and_gives_a_fresh_record_each_time_until_a_fetch_writes_it()
    {
        var loader = new Loader(_scope.DataFolder.PathOf("definitions.json"));

        Definitions first = loader.GetCurrentData();
        Definitions second = loader.GetCurrentData();

        Assert.NotSame(first, second);
        Assert.Null(first.version);
        // One error for each of the two reads: the empty record is not cached, so the missing file
        // is noticed again.
        Assert.Equal(2, _scope.Errors.Count(e => e.StartsWith("Error! ", StringComparison.Ordinal)));

        loader.RequestDataFromServer();

        Assert.Equal("v1", loader.GetCurrentData().version);
        // Once the file has been read, the same instance is handed out, so callers share one
        // record.
        Assert.Same(loader.GetCurrentData(), loader.GetCurrentData());
    }

    [Fact]
    public void A_loader_fetches_again_only_after_a_day_or_a_failure()
    {
        using var host = new HeadlessHost(_scope.Services);
        using var attached = HostServices.Attach(host.Host);
        var loader = new Loader(_scope.DataFolder.PathOf("definitions.json")) { Succeed = false };
        int loaded = 0;
        loader.OnDataLoaded += () => loaded++;

        // Request 1 fails, so the immediate retry goes out as request 2 and succeeds. One hour
        // later the call is skipped; after another 86,400 seconds the data is 90,000 seconds old
        // and request 3 goes out. That makes three requests, two loads and version v3.
        loader.RequestDataFromServer();
        loader.Succeed = true;
        loader.RequestDataFromServer();
        host.Time.Advance(3600);
        loader.RequestDataFromServer();
        host.Time.Advance(86_400);
        loader.RequestDataFromServer();

        Assert.Equal(3, loader.Requests);
        Assert.Equal(2, loaded);
        Assert.Equal("v3", loader.GetCurrentData().version);
    }

    [Fact]
    public void Writing_server_data_leaves_exactly_the_text_and_a_line_break()
    {
        string path = _scope.DataFolder.PathOf("definitions.json");

        Assert.True(new Loader(path).WriteServerDataLocally("{}", null));

        // The line break is a bare \n on every platform, not Environment.NewLine.
        Assert.Equal("{}\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_failed_write_is_logged_leaves_what_was_there_and_calls_nothing()
    {
        // A file where the folder should be: the temporary file cannot even be made.
        string blocker = _scope.DataFolder.PathOf("cache");
        File.WriteAllText(blocker, "old");
        string path = Path.Combine(blocker, "definitions.json");
        bool called = false;

        Assert.False(new Loader(path).WriteServerDataLocally("{}", () => called = true));

        Assert.False(called);
        Assert.Equal("old", File.ReadAllText(blocker));
        // The blocker being the sole entry shows that no temporary file was left behind.
        Assert.Equal([blocker], Directory.EnumerateFileSystemEntries(_scope.DataFolder.Root));
        Assert.StartsWith("Could not write ", Assert.Single(_scope.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// A null text stands for a folder lying where the file should be. The second argument says
    /// which operation meets the damage first; in the "write" rows nothing has been read, so the
    /// write itself must notice it. An empty file and the JSON literal null count as damaged too.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"v0\"", "read")]
    [InlineData("", "read")]
    [InlineData("null", "read")]
    [InlineData("\u00ff\u00fe\u0001", "read")]
    [InlineData(null, "read")]
    [InlineData("{\"version\":", "write")]
    [InlineData(null, "write")]
    public void A_damaged_file_is_kept_aside_with_a_warning_before_anything_replaces_it(string? text, string first)
    {
        string path = _scope.DataFolder.PathOf("definitions.json");
        byte[]? bytes = text is null ? null : [.. text.Select(c => (byte)c)];
        if (bytes is null)
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "keep.txt"), "old");
        }
        else
        {
            File.WriteAllBytes(path, bytes);
        }

        var loader = new Loader(path);
        if (first == "read")
        {
            Assert.Null(loader.GetCurrentData().version);
        }

        Assert.True(loader.WriteServerDataLocally("{\"version\":\"v1\"}", null));

        string aside = path + ".corrupt";
        Assert.True(bytes is null ? File.ReadAllText(Path.Combine(aside, "keep.txt")) == "old" : bytes.SequenceEqual(File.ReadAllBytes(aside)));
        // One warning is expected even in the "read" rows, where a read and a write both run:
        // after the first has moved the file aside, the second finds no damage.
        Assert.Single(_scope.Logger.Entries, e => e.Level == Quillmere.Engine.Platform.LogLevel.Warning && e.Message.Contains(aside, StringComparison.Ordinal));
        Assert.Equal("{\"version\":\"v1\"}\n", File.ReadAllText(path));
    }

    [Fact]
    public void Run_sync_rethrows_the_same_exception_and_returns_results()
    {
        var error = new InvalidOperationException("inside");

        // The same instance must come out, not an AggregateException around it as Task.Wait would
        // give.
        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => AsyncHelper.RunSync(() => Task.FromException(error))));
        Assert.Equal(5, AsyncHelper.RunSync(async () =>
        {
            // Yield makes the function finish asynchronously, so a result that is not ready at
            // once is covered.
            await Task.Yield();
            return 5;
        }));
    }

    [Fact]
    public void Run_sync_does_not_deadlock_on_the_main_thread_when_the_function_needs_it()
    {
        using var host = new HeadlessHost(_scope.Services);
        int mainThread = Environment.CurrentManagedThreadId;
        SynchronizationContext main = SynchronizationContext.Current!;
        int ranOn = -1;

        // The function runs on another thread and waits for a callback posted to the main thread,
        // which is itself blocked in RunSync. It can finish only if RunSync runs posted callbacks
        // while it waits; otherwise this test hangs instead of failing.
        int result = AsyncHelper.RunSync(async () =>
        {
            Assert.NotEqual(mainThread, Environment.CurrentManagedThreadId);
            var onMain = new TaskCompletionSource<int>();
            main.Post(_ =>
            {
                ranOn = Environment.CurrentManagedThreadId;
                onMain.SetResult(7);
            }, null);
            return await onMain.Task;
        });

        Assert.Equal(7, result);
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void Is_today_reads_the_host_clock()
    {
        using var host = new HeadlessHost(_scope.Services);
        using var attached = HostServices.Attach(host.Host);
        // Taken from the host's clock, the one IsToday must use; the system clock could show
        // another date.
        DateTime today = host.Host.Clock.Now;

        Assert.True(DateUtils.IsToday(today.Date.AddHours(23)));
        Assert.False(DateUtils.IsToday(today.AddDays(-1)));
    }
}
