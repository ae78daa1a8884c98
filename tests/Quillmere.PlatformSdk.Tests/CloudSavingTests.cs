/*
 * Tests the service that mirrors a player's folder to the cloud, with real requests to a local
 * backend. TimedHttp sits between the SDK and the real client, stamping each request with host
 * time and letting a test answer some itself. CloudSaveRig starts the SDK on top of it, collects
 * reported errors and moves the host clock frame by frame. A test typically calls Start for a
 * sync, changes files or the backend's copy, lets time pass, and compares the requests sent since
 * a noted count with the files on disk.
 */
using System.Text;
using Core.Platform.SDK;
using Core.Platform.SDK.CloudSaving;
using Quillmere.Engine.Platform;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>Sends through a real client and records each request with the host time it was sent at; may answer chosen ones itself.</summary>
public sealed class TimedHttp(IHttpClient inner, Func<double> now) : IHttpClient
{
    /// <summary>
    /// Guards _sent, which requests may add to while a test reads it. Readers get a copy, so a list
    /// in hand does not grow.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly List<(HttpRequest Request, double At)> _sent = [];
    private int _inFlight;

    /// <summary>
    /// Asked on each send, so a test can swap it midway. Returning null lets the request through to
    /// the real client, and a request answered here is recorded like the others.
    /// </summary>
    public Func<HttpRequest, HttpResponse?>? Override { get; set; }

    public int InFlight => Volatile.Read(ref _inFlight);

    public IReadOnlyList<(HttpRequest Request, double At)> Sent
    {
        get
        {
            lock (_gate)
            {
                return [.. _sent];
            }
        }
    }

    /// <summary>"METHOD /path" of each request sent so far.</summary>
    public List<string> Paths => [.. Sent.Select(s => s.Request.Method + " " + new Uri(s.Request.Url).AbsolutePath)];

    public async Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        // Runs before the first await, so the request already counts as in flight when the caller
        // gets its task back. CloudSaveRig.Pass relies on this to hold the clock.
        Interlocked.Increment(ref _inFlight);
        try
        {
            lock (_gate)
            {
                _sent.Add((request, now()));
            }

            // Answered off the main thread, as a real reply would be.
            if (Override?.Invoke(request) is { } reply)
            {
                await Task.Delay(1, cancellationToken).ConfigureAwait(false);
                return reply;
            }

            // Awaited rather than handed back as a task, so that the finally block runs only once
            // the reply is there. It also runs when the send throws or is cancelled; otherwise
            // Pass would wait out its limit.
            return await inner.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }
}

/// <summary>The SDK started against the local backend, with its cloud-saving service and what it reports.</summary>
public sealed class CloudSaveRig : IDisposable
{
    /// <summary>
    /// Borrowed: the test owns the backend and declares it before the rig, so it is disposed after
    /// the rig.
    /// </summary>
    private readonly LocalBackend _backend;
    private readonly SystemHttpClient _system = new();

    public CloudSaveRig(LocalBackend backend)
    {
        _backend = backend;
        // The client needs the rig's clock and the rig needs the client, so the clock is read
        // through this variable. Requests sent while the rig is still being built are stamped 0.
        SdkRig? rig = null;
        Http = new TimedHttp(_system, () => rig?.Headless.Host.Clock.RealtimeSinceStartup ?? 0);
        rig = new SdkRig(Http, backend.Host.PlatformHost);
        Rig = rig;
        var instance = Tarnforge.Instance;
        Rig.Settle(instance);
        Facade = (Tarnforge)SdkRig.ValueOf(instance);
        Service = Facade.Platform.CloudSaving;
        // Attached before Start is called, so errors of the first sync are collected too.
        Service.OnError += e => Errors.Add(e.Message);
    }

    public SdkRig Rig { get; }

    public TimedHttp Http { get; }

    public Tarnforge Facade { get; }

    public CloudSavingService Service { get; }

    public List<string> Errors { get; } = [];

    public string Data => Service.LocalCloudDataFullPath;

    /// <summary>
    /// Lies beside the data folder, not in it, so the manifest is neither mirrored nor wiped with
    /// the player's files.
    /// </summary>
    public string ManifestFile => Path.Combine(Path.GetDirectoryName(Data)!, CloudSavingService.ManifestFileName);

    public double Now => Rig.Headless.Host.Clock.RealtimeSinceStartup;

    /// <summary>
    /// Can be called again on a running service: the download test does so to make it sync anew.
    /// </summary>
    public void Start()
    {
        var started = Service.Initialize(CloudSavingService.DefaultPollingSeconds);
        Rig.Settle(started);
        SdkRig.ValueOf(started);
    }

    /// <summary>Stores the files as the player's on the backend and has it announce "cloudsaving.datareplaced".</summary>
    public void Replace(bool replacement, params (string Key, string Content)[] files)
    {
        // Keys and contents go through the serializer so that quotes, and the backslashes of a
        // rooted Windows path, are escaped. The flag is spelled out because bool's own text is
        // "True", which is not JSON.
        var body = "{\"gamerTag\":" + Facade.User.id + ",\"replacement\":" + (replacement ? "true" : "false") + ",\"files\":{"
            + string.Join(",", files.Select(f => System.Text.Json.JsonSerializer.Serialize(f.Key) + ":" + System.Text.Json.JsonSerializer.Serialize(f.Content))) + "}}";
        Rig.Headless.Await(_backend.SendAsync(HttpMethod.Post, "_test/platform/cloudsaving/replace", null, body));
    }

    /// <summary>Runs frames for that much host time; the clock stands still while a request is in flight, so replies take one frame whatever the machine's load.</summary>
    public void Pass(double seconds)
    {
        // Stops on the first frame at or after the end, so it can run over by part of a frame.
        // Tests that count rounds add half a second to be sure the last one is included.
        var end = Now + seconds;
        while (Now < end)
        {
            Rig.Headless.Step();
            // Measured on the machine's clock, since the host clock does not move inside the inner
            // loop. Each frame gets its own ten seconds.
            var giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (Http.InFlight > 0)
            {
                Assert.True(DateTime.UtcNow < giveUp, "a request never finished");
                Rig.Headless.Host.MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
            }
        }
    }

    public void Write(string key, string content)
    {
        var path = Path.Combine(Data, key);
        // A key may name subfolders, such as notes/today.txt, which must exist before the file is
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    public string Read(string key) => File.ReadAllText(Path.Combine(Data, key));

    /// <summary>
    /// The from argument is an index into the requests sent. A test notes the count before an
    /// action and passes it here to see only what followed.
    /// </summary>
    public List<string> Calls(string path, int from = 0) => [.. Http.Paths.Skip(from).Where(p => p.EndsWith(path, StringComparison.Ordinal))];

    public void Dispose()
    {
        Rig.Dispose();
        _system.Dispose();
    }
}

/// <summary>The player's folder mirrored against the local backend, on the host clock, in the rig's temporary data folder.</summary>
public sealed class CloudSavingTests
{
    private const string Commit = "PUT /basic/cloudsaving/data/commitManifest";
    private const string DownloadUrls = "POST /basic/cloudsaving/data/downloadURL";
    private const string UploadUrls = "POST /basic/cloudsaving/data/uploadURL";

    [Fact]
    public async Task A_first_start_commits_an_empty_manifest_keeps_it_on_disk_and_asks_for_no_transfer()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var save = new CloudSaveRig(backend);
        // Taken once the rig is up, so the requests that started the SDK are left out.
        int before = save.Http.Sent.Count;
        save.Start();

        // Nothing is stored for this player yet, so fetching the manifest fails and is reported
        // once. The sync goes on regardless, committing an empty manifest and asking for the
        // download URLs of no files.
        var error = Assert.Single(save.Errors);
        Assert.StartsWith("FetchUserManifest Failed: ", error, StringComparison.Ordinal);
        var sent = save.Http.Sent.Skip(before).ToList();
        Assert.Equal(["GET /basic/cloudsaving", Commit, DownloadUrls], sent.Select(s => s.Request.Method + " " + new Uri(s.Request.Url).AbsolutePath));
        Assert.Equal("?playerId=" + save.Facade.User.id, new Uri(sent[0].Request.Url).Query);
        Assert.Equal("{\"request\":[]}", Encoding.UTF8.GetString(sent[1].Request.Body!));
        Assert.Equal("{\"request\":[]}", Encoding.UTF8.GetString(sent[2].Request.Body!));

        var kept = RecordJson.FromJson<ManifestResponse>(File.ReadAllText(save.ManifestFile))!;
        Assert.False(kept.replacement);
        Assert.Empty(kept.manifest!);
        Assert.True(save.Service.IsWatching);
    }

    [Fact]
    public async Task A_replacement_announced_by_the_backend_wipes_the_folder_downloads_every_entry_and_commits_them_back()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var save = new CloudSaveRig(backend);
        save.Start();
        // The announcement arrives over these channels, so the test waits for them before changing
        // anything on the backend.
        Assert.True(save.Rig.Headless.RunUntil(() => save.Facade.Platform.SubscriptionManager.NumActiveChannels == 3), "the player's channels connect");
        // Exists only on the device, so its absence later shows that the folder was wiped and not
        // merely added to.
        save.Write("stray.txt", "device only");
        var updates = new List<ManifestResponse>();
        save.Service.UpdateReceived += updates.Add;
        int before = save.Http.Sent.Count;

        save.Replace(true, ("one.txt", "first"), ("deep/two.txt", "second"));
        Assert.True(save.Rig.Headless.RunUntil(() => updates.Count == 1), "the re-sync runs");

        Assert.Equal(["deep/two.txt", "one.txt"], Directory.EnumerateFiles(save.Data, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(save.Data, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        Assert.Equal("first", save.Read("one.txt"));
        Assert.Equal("second", save.Read("deep/two.txt"));
        var commit = Assert.Single(save.Http.Sent.Skip(before), s => s.Request.Method + " " + new Uri(s.Request.Url).AbsolutePath == Commit);
        var committed = RecordJson.FromJson<UploadManifestRequest>(Encoding.UTF8.GetString(commit.Request.Body!))!;
        Assert.Equal(["deep/two.txt", "one.txt"], committed.request.Select(e => e.objectKey));
        Assert.All(committed.request, e => Assert.Equal(save.Facade.User.id, e.playerId));
        // The flag is cleared in the manifest kept on disk, although the announced one carried it.
        Assert.False(RecordJson.FromJson<ManifestResponse>(File.ReadAllText(save.ManifestFile))!.replacement);

        // What came down is not sent back up.
        int afterSync = save.Http.Sent.Count;
        // Long enough for two of the ten-second rounds in which the watcher looks for changes.
        save.Pass(25);
        Assert.Empty(save.Calls("/data/uploadURL", afterSync));
        Assert.DoesNotContain(save.Errors, e => !e.StartsWith("FetchUserManifest", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Only_files_with_content_that_changed_since_their_last_upload_are_sent_and_none_while_offline()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var save = new CloudSaveRig(backend);
        save.Start();
        // Has no content, so it must be missing from the upload request below.
        save.Write("empty.bin", "");
        save.Write("notes/today.txt", "draft");
        int before = save.Http.Sent.Count;

        // One ten-second round and a margin: exactly one upload request and one commit are
        // expected.
        save.Pass(10.5);
        var upload = Assert.Single(save.Http.Sent.Skip(before), s => s.Request.Url.EndsWith("/data/uploadURL", StringComparison.Ordinal));
        Assert.Equal(["notes/today.txt"], RecordJson.FromJson<UploadManifestRequest>(Encoding.UTF8.GetString(upload.Request.Body!))!.request.Select(e => e.objectKey));
        Assert.Single(save.Calls("/data/commitManifest", before));

        int unchanged = save.Http.Sent.Count;
        save.Pass(20);
        Assert.Empty(save.Calls("/data/uploadURL", unchanged));

        save.Write("notes/today.txt", "final");
        int changed = save.Http.Sent.Count;
        save.Pass(10);
        Assert.Single(save.Calls("/data/uploadURL", changed));
        // Still a single entry after the second upload: the edit replaced the file's entry, and
        // its eTag is now the checksum of "final".
        var manifest = Assert.Single(RecordJson.FromJson<ManifestResponse>(File.ReadAllText(save.ManifestFile))!.manifest!);
        Assert.Equal(CloudSavingService.Checksum(Encoding.UTF8.GetBytes("final")), manifest.eTag);

        // Offline, the watcher looks at nothing; back online, the change goes out.
        save.Rig.Reachability.Reachable = false;
        save.Pass(7);
        save.Write("notes/today.txt", "offline edit");
        int offline = save.Http.Sent.Count;
        save.Pass(30);
        Assert.Empty(save.Calls("/data/uploadURL", offline));
        save.Rig.Reachability.Reachable = true;
        save.Pass(20);
        Assert.Single(save.Calls("/data/uploadURL", offline));
        // This is the manifest fetch that failed at the first start; being offline reported
        // nothing.
        Assert.Single(save.Errors);
    }

    /// <summary>A rooted key names a spot of the rig's own temporary folder, so a fault could never write into the machine's.</summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("ROOTED")]
    public async Task A_manifest_key_that_leaves_the_folder_is_reported_and_skipped_and_nothing_is_written_outside(string key)
    {
        await using var backend = await LocalBackend.StartAsync();
        using var save = new CloudSaveRig(backend);
        var root = save.Rig.Services.DataFolder.Root;
        // Attribute arguments must be constants, and the temporary root is known only at run time,
        // so the marker is exchanged for a real rooted path here.
        if (key == "ROOTED")
        {
            key = Path.Combine(root, "rooted-x");
        }

        save.Replace(false, (key, "escaped"), ("inside.txt", "kept"));
        // Taken after the backend has its files but before the sync, so whatever is new afterwards
        // was written by the sync.
        var before = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToHashSet(StringComparer.Ordinal);
        save.Start();

        // The bad key does not end the download: the other file of the same manifest still
        // arrives.
        Assert.Equal("kept", save.Read("inside.txt"));
        Assert.Contains("DownloadUserData Failed: the key '" + key + "' leaves the data folder", save.Errors);
        var written = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Where(f => !before.Contains(f)).Order(StringComparer.Ordinal);
        Assert.Equal([save.ManifestFile, Path.Combine(save.Data, "inside.txt")], written);
    }

    [Fact]
    public void Keys_resolve_only_inside_the_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cloud", "data");
        // The rule is stricter than staying inside. "a/../b" would end up within the folder but is
        // refused for its parent step, and "." is refused because it names the folder itself.
        // Backslash and drive forms are expected to be refused on every system, while a leading
        // "./" is accepted.
        var cases = new (string? Key, string? Expected)[]
        {
            ("a.txt", Path.Combine(folder, "a.txt")),
            ("sub/b.json", Path.Combine(folder, "sub", "b.json")),
            ("./c", Path.Combine(folder, "c")),
            ("../x", null),
            ("/etc/x", null),
            ("a/../../x", null),
            ("a/../b", null),
            ("..\\x", null),
            ("\\x", null),
            ("c:x", null),
            ("", null),
            (null, null),
            (".", null),
        };
        foreach (var (key, expected) in cases)
        {
            Assert.True(expected == CloudSavingService.ResolveKey(folder, key), "key " + key);
        }
    }

    [Fact]
    public async Task A_download_answered_with_an_error_keeps_the_old_file_and_is_taken_again_by_the_next_sync()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var save = new CloudSaveRig(backend);
        save.Replace(false, ("slot.json", "old"));
        save.Start();
        Assert.Equal("old", save.Read("slot.json"));

        // Failing before the change is announced: the announcement's own re-sync must not fetch it either.
        save.Http.Override = r => r.Method == "GET" && r.Url.Contains("/basic/cloudsaving/objects/", StringComparison.Ordinal)
            ? new HttpResponse { StatusCode = 500, Body = Encoding.UTF8.GetBytes("{\"error\":\"InternalError\"}") }
            : null;
        save.Replace(false, ("slot.json", "new"));
        save.Start();
        Assert.Equal("old", save.Read("slot.json"));
        // The message names the request and its status, but must leave out the signature carried
        // in the URL's query.
        Assert.True(save.Errors.Exists(e => e.StartsWith("DownloadUserData Failed: GET ", StringComparison.Ordinal) && e.EndsWith(" answered 500", StringComparison.Ordinal) && !e.Contains("sig=", StringComparison.Ordinal)), string.Join(" | ", save.Errors));

        save.Http.Override = null;
        // Works only if the failed download was not noted as done; otherwise this sync would take
        // slot.json for up to date and keep "old".
        save.Start();
        Assert.Equal("new", save.Read("slot.json"));
    }

    [Fact]
    public async Task A_failing_upload_is_tried_again_after_1_2_5_10_then_20_seconds_and_a_success_starts_the_steps_again()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var save = new CloudSaveRig(backend);
        save.Start();
        // Only the request for upload URLs fails, so each attempt ends there and can be counted by
        // that path.
        save.Http.Override = r => r.Url.EndsWith("/data/uploadURL", StringComparison.Ordinal) ? new HttpResponse { StatusCode = 503 } : null;
        save.Write("slot.json", "progress");

        // Attempts fall at about 10, 11, 13, 18, 28, 48 and 68 seconds, which makes seven attempts
        // with six gaps. The half second lets the last one happen.
        save.Pass(10 + 1 + 2 + 5 + 10 + 20 + 20 + 0.5);
        var attempts = save.Http.Sent.Where(s => s.Request.Url.EndsWith("/data/uploadURL", StringComparison.Ordinal)).Select(s => s.At).ToList();
        Assert.True(attempts.Count == 7, string.Join(" ", attempts));
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b - a).ToList();
        // Frames make a gap slightly longer or shorter than its step. Adding 0.01 before rounding
        // down turns 0.995 into 1, and a late 1.02 still counts as 1.
        Assert.Equal([1, 2, 5, 10, 20, 20], gaps.Select(g => (int)Math.Floor(g + 0.01)));
        Assert.Equal(7, save.Errors.Count(e => e.StartsWith("UploadUserData Failed: ", StringComparison.Ordinal)));

        // The next try succeeds; after it, a new failure starts the back-off again from its first step.
        var failing = save.Http.Override;
        save.Http.Override = null;
        int healed = save.Http.Sent.Count;
        // The last failure was about half a second ago and its wait is 20 seconds, so the next
        // attempt falls just inside this span.
        save.Pass(20);
        Assert.Single(save.Calls("/data/commitManifest", healed));
        save.Http.Override = failing;
        save.Write("slot.json", "more progress");
        save.Pass(10 + 1 + 0.5);
        var later = save.Http.Sent.Skip(healed).Where(s => s.Request.Url.EndsWith("/data/uploadURL", StringComparison.Ordinal)).Select(s => s.At).ToList();
        // Three attempts: the one that succeeded, the next round ten seconds later, which fails,
        // and its retry after one second. Without the reset the last gap would be 20. The
        // following step, two seconds, lies beyond the time passed.
        Assert.Equal([10, 1], later.Zip(later.Skip(1), (a, b) => (int)Math.Floor(b - a + 0.01)));
    }
}
