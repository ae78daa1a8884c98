using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Core.Hosting;
using Core.Platform.SDK.Auth;
using Core.Routines;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;

namespace Core.Platform.SDK.CloudSaving;

/// <summary>
/// Mirrors the player's cloud-saving folder with the backend: on start the folder is brought up to date with the
/// backend's manifest, then a watcher looks at it every few seconds and uploads files that are new or changed. File
/// contents move straight to and from presigned addresses; only a transfer that succeeded changes a file.
/// </summary>
public sealed class CloudSavingService : PlatformSubscribable<ManifestResponse, ManifestResponse>
{
    public const string ServiceName = "cloudsaving";
    public const string ManifestFileName = "cloudDataManifest.json";
    public const string DataReplacedNotification = "cloudsaving.datareplaced";
    public const int DefaultPollingSeconds = 10;
    public const string BaseUri = "/basic/cloudsaving";

    /// <summary>Waits after a pass that failed (an unreadable file, a failed upload), one more step each time; a good pass starts again from the first.</summary>
    public static readonly int[] RetryDelays = [1, 2, 5, 10, 20];

    private static readonly JsonSerializerOptions Indented = new(RecordJson.Options) { WriteIndented = true };

    private readonly PlatformRequester requester;
    private readonly RoutineService coroutineService;
    private readonly ConnectivityService connectivity;
    private readonly ConcurrentDictionary<string, string> pendingUploads = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> previouslyDownloaded = new(StringComparer.Ordinal);
    private ManifestResponse? localManifest;
    private float delay = DefaultPollingSeconds;
    private Routine? fileWatchingRoutine;
    private bool subscribedToReplacement;
    private int failedPasses;

    public CloudSavingService(PlatformService platform, PlatformRequester requester, RoutineService coroutineService)
        : base(platform, requester, ServiceName)
    {
        this.requester = requester;
        this.coroutineService = coroutineService ?? throw new ArgumentNullException(nameof(coroutineService));
        connectivity = new ConnectivityService(coroutineService, () => requester.Host);
        platform.OnShutdown += Stop;
    }

    /// <summary>Raised after a download pass that changed something.</summary>
    public event Action<ManifestResponse>? UpdateReceived;

    /// <summary>Raised for every reported failure.</summary>
    public event Action<CloudSavingError>? OnError;

    /// <summary>The mirrored folder of the signed-in player.</summary>
    public string LocalCloudDataFullPath => LocalCloudDataPath.Of(Platform).dataPath;

    public bool IsWatching => fileWatchingRoutine is { IsRunning: true };

    /// <summary>Stops the watcher; the next <see cref="Init"/> starts it again.</summary>
    public void Stop()
    {
        fileWatchingRoutine?.Stop();
        fileWatchingRoutine = null;
    }

    /// <summary>(Re)starts for the account now signed in; the user argument is not needed, the platform holds it.</summary>
    public void Init(User user) => Initialize(DefaultPollingSeconds);

    public Promise<Unit> Initialize(int pollingIntervalSecs)
    {
        delay = pollingIntervalSecs;
        Stop();
        pendingUploads.Clear();
        previouslyDownloaded.Clear();
        localManifest = null;
        failedPasses = 0;
        return Platform.OnReady.FlatMap(_ => Start());
    }

    /// <summary>
    /// The file a manifest key names under the data folder, or null for a key that is rooted, climbs out with ".."
    /// or otherwise resolves outside it.
    /// </summary>
    public static string? ResolveKey(string dataPath, string? key)
    {
        if (string.IsNullOrEmpty(key) || key[0] is '/' or '\\' || Path.IsPathRooted(key) || key.Contains(':', StringComparison.Ordinal)
            || key.Split('/', '\\').Any(segment => segment == ".."))
        {
            return null;
        }

        var folder = Path.GetFullPath(dataPath);
        var full = Path.GetFullPath(Path.Combine(folder, key.Replace('/', Path.DirectorySeparatorChar)));
        return full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>MD5 of the bytes as 32 upper-case hexadecimal digits.</summary>
#pragma warning disable CA5351 // the backend's content checksum, not a security measure
    public static string Checksum(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));
#pragma warning restore CA5351

    protected override string CreateRefreshUrl(string scope) => BaseUri;

    protected override Promise<ManifestResponse> ExecuteRequest(PlatformRequester requester, string url) =>
        base.ExecuteRequest(requester, url).RecoverWith(error => error is PlatformRequesterException { Status: 404 }
            ? CommitManifest(new UploadManifestRequest())
            : Promise<ManifestResponse>.Failed(error));

    protected override void OnRefresh(ManifestResponse data)
    {
        if (RecordJson.ToJson(data) != (localManifest is null ? null : RecordJson.ToJson(localManifest)))
        {
            SyncRemoteContent(data);
        }
    }

    private Promise<Unit> Start()
    {
        var paths = LocalCloudDataPath.Of(Platform);
        try
        {
            OwnerOnly.CreateFolder(paths.dataPath);
            var manifestFile = Path.Combine(paths.manifestPath, ManifestFileName);
            if (File.Exists(manifestFile))
            {
                localManifest = RecordJson.FromJson<ManifestResponse>(File.ReadAllText(manifestFile));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // A manifest that cannot be read counts as none: every remote entry is then taken again.
            HostServices.Logger.Warning("Cloud saving could not read its local manifest; starting from the backend's: " + e.Message);
            localManifest = null;
        }

        return EnsureRemoteManifest().FlatMap(SyncRemoteContent).Map(_ =>
        {
            fileWatchingRoutine = coroutineService.StartNew("CloudSaving", Watch());
            if (!subscribedToReplacement)
            {
                // One subscription for the service's lifetime: a re-sync per start would run the same downloads twice.
                subscribedToReplacement = true;
                Platform.Notification.Subscribe(DataReplacedNotification, _ => EnsureRemoteManifest().FlatMap(SyncRemoteContent));
            }

            return PromiseBase.Unit;
        });
    }

    private Promise<ManifestResponse> FetchManifest() =>
        requester.Request<ManifestResponse>(Method.GET, BaseUri + "?playerId=" + Platform.User.id.ToString(CultureInfo.InvariantCulture), null, true)
            .Error(e => Report("FetchUserManifest", e));

    private Promise<ManifestResponse> EnsureRemoteManifest() =>
        FetchManifest().RecoverWith(error => error is PlatformRequesterException { Status: 404 }
            ? CommitManifest(new UploadManifestRequest())
            : Promise<ManifestResponse>.Failed(error));

    private Promise<ManifestResponse> CommitManifest(UploadManifestRequest request) =>
        requester.Request<ManifestResponse>(Method.PUT, BaseUri + "/data/commitManifest", request, true)
            .Error(e => Report("CommitManifest", e))
            .FlatMap(reply =>
            {
                reply.replacement = false;
                return WriteManifestToDisk(reply);
            });

    private Promise<ManifestResponse> WriteManifestToDisk(ManifestResponse manifest)
    {
        try
        {
            var paths = LocalCloudDataPath.Of(Platform);
            OwnerOnly.CreateFolder(paths.manifestPath);
            localManifest = manifest;
            AtomicFile.WriteAllText(Path.Combine(paths.manifestPath, ManifestFileName), JsonSerializer.Serialize(manifest, Indented));
            return Promise<ManifestResponse>.Successful(manifest);
        }
#pragma warning disable CA1031 // any failure of the write is reported and fails the step
        catch (Exception e)
#pragma warning restore CA1031
        {
            Report("WriteManifestToDisk", e);
            return Promise<ManifestResponse>.Failed(e);
        }
    }

    private Promise<Unit> SyncRemoteContent(ManifestResponse manifest)
    {
        var paths = LocalCloudDataPath.Of(Platform);
        var entries = manifest.manifest ?? [];
        if (manifest.replacement)
        {
            pendingUploads.Clear();
            previouslyDownloaded.Clear();
            localManifest = null;
            try
            {
                File.Delete(Path.Combine(paths.manifestPath, ManifestFileName));
                if (Directory.Exists(paths.dataPath))
                {
                    Directory.Delete(paths.dataPath, recursive: true);
                }

                OwnerOnly.CreateFolder(paths.dataPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Report("DownloadUserData", e);
                return Promise<Unit>.Failed(e);
            }
        }

        Dictionary<string, string> downloadSet;
        if (manifest.replacement)
        {
            foreach (var entry in entries)
            {
                previouslyDownloaded[entry.key ?? ""] = entry.eTag ?? "";
            }

            downloadSet = new Dictionary<string, string>(previouslyDownloaded, StringComparer.Ordinal);
        }
        else
        {
            var diff = DiffManifest(manifest);
            foreach (var (key, eTag) in diff)
            {
                previouslyDownloaded[key] = eTag;
            }

            downloadSet = diff;
        }

        // Keys come from the backend: one that would land outside the folder is refused, never written.
        var targets = new List<(string ETag, string Path, string Key)>();
        var refused = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (ResolveKey(paths.dataPath, entry.key) is { } path)
            {
                targets.Add((entry.eTag ?? "", path, entry.key!));
            }
            else
            {
                refused.Add(entry.key ?? "");
                HostServices.Logger.Warning("Cloud saving refused the manifest key '" + entry.key + "': it leaves the data folder");
                Report("DownloadUserData", new InvalidDataException("the key '" + entry.key + "' leaves the data folder"));
            }
        }

        var request = new GetS3DownloadURLsRequest
        {
            request = [.. downloadSet.Where(p => !refused.Contains(p.Key)).Select(p => new GetS3ObjectRequest { objectKey = p.Value })],
        };
        var failedKeys = new HashSet<string>(StringComparer.Ordinal);
        return requester.Request<URLResponse>(Method.POST, BaseUri + "/data/downloadURL", request, true)
            .Error(e => Report("GetPresignedURL", e))
            .FlatMap(reply =>
            {
                var transfers = new List<Promise<Unit>>();
                foreach (var url in reply.response ?? [])
                {
                    foreach (var target in targets.Where(t => t.ETag == url.objectKey))
                    {
                        transfers.Add(Download(url.url ?? "", target.Path).Recover(error =>
                        {
                            failedKeys.Add(target.Key);
                            Report("DownloadUserData", error);
                            return PromiseBase.Unit;
                        }));
                    }
                }

                return Promise.Sequence(transfers);
            })
            .FlatMap(_ =>
            {
                if (manifest.replacement)
                {
                    var commit = new UploadManifestRequest
                    {
                        request = [.. entries.Select(e => new ManifestEntry
                        {
                            objectKey = e.key,
                            sizeInBytes = e.size,
                            checksum = e.eTag,
                            playerId = Platform.User.id,
                            lastModified = e.lastModified,
                        })],
                    };
                    return CommitManifest(commit).Map(_ => Raise(manifest));
                }

                if (downloadSet.Count > 0)
                {
                    // Entries whose download failed stay out of the kept manifest, so the next sync takes them again.
                    foreach (var key in failedKeys)
                    {
                        previouslyDownloaded.TryRemove(key, out string? _);
                    }

                    var kept = new ManifestResponse
                    {
                        id = manifest.id,
                        replacement = manifest.replacement,
                        manifest = [.. entries.Where(e => !failedKeys.Contains(e.key ?? ""))],
                    };
                    return WriteManifestToDisk(kept).Map(_ => Raise(manifest));
                }

                return Promise<Unit>.Successful(PromiseBase.Unit);
            });
    }

    private Unit Raise(ManifestResponse manifest)
    {
        UpdateReceived?.Invoke(manifest);
        return PromiseBase.Unit;
    }

    /// <summary>
    /// Key → eTag of each remote entry not already held with that eTag. The remote manifest is kept on disk only once
    /// its downloads are done, so the file never claims contents the folder does not hold, also when a start comes
    /// in between.
    /// </summary>
    private Dictionary<string, string> DiffManifest(ManifestResponse remote)
    {
        if (localManifest?.manifest is { } local)
        {
            foreach (var entry in local)
            {
                previouslyDownloaded[entry.key ?? ""] = entry.eTag ?? "";
            }
        }

        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in remote.manifest ?? [])
        {
            var key = entry.key ?? "";
            if (localManifest is null || !previouslyDownloaded.TryGetValue(key, out var known) || known != entry.eTag)
            {
                result[key] = entry.eTag ?? "";
            }
        }

        return result;
    }

    /// <summary>
    /// Fetches the file whole and replaces the old one only after a success status, so an error body never takes
    /// its place. The file is then known as held, and not sent back by the next watcher pass.
    /// </summary>
    private Promise<Unit> Download(string url, string path) =>
        BareRequest.Send(new HttpRequest("GET", url)).FlatMap(reply =>
        {
            try
            {
                OwnerOnly.CreateFolder(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, reply.Body);
                previouslyDownloaded[path] = Checksum(reply.Body);
                return Promise<Unit>.Successful(PromiseBase.Unit);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Promise<Unit>.Failed(e);
            }
        });

    private IEnumerator Watch()
    {
        var wait = delay;
        while (true)
        {
            yield return Wait.Realtime(wait);
            wait = delay;
            if (!connectivity.HasConnectivity)
            {
                continue;
            }

            var passGood = FindChangedFiles();
            if (!pendingUploads.IsEmpty)
            {
                var upload = UploadUserData();
                while (!upload.IsCompleted)
                {
                    yield return null;
                }

                passGood &= !upload.IsFailed;
            }

            if (passGood)
            {
                failedPasses = 0;
            }
            else
            {
                wait = RetryDelays[Math.Min(failedPasses, RetryDelays.Length - 1)];
                failedPasses++;
            }
        }
    }

    /// <summary>Fills pendingUploads with the files that are new or changed; false when a file could not be read.</summary>
    private bool FindChangedFiles()
    {
        pendingUploads.Clear();
        var dataPath = LocalCloudDataFullPath;
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(dataPath, "*", SearchOption.AllDirectories).ToList();
        }
        catch (DirectoryNotFoundException)
        {
            return true;
        }

        var allRead = true;
        foreach (var file in files)
        {
            // Files being replaced whole sit beside their target for a moment under a hidden temporary name.
            if (Path.GetFileName(file).StartsWith('.') && file.EndsWith(".tmp", StringComparison.Ordinal))
            {
                continue;
            }

            try
            {
                if (new FileInfo(file).Length == 0)
                {
                    continue;
                }

                var checksum = Checksum(File.ReadAllBytes(file));
                if (previouslyDownloaded.TryGetValue(file, out var known) && known == checksum)
                {
                    continue;
                }

                pendingUploads[file] = checksum;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                allRead = false;
                HostServices.Logger.Warning("Cloud saving could not read a file and tries again later: " + e.Message);
            }
        }

        return allRead;
    }

    /// <summary>Sends the pending files and commits them; they count as held only once the commit succeeded.</summary>
    private Promise<Unit> UploadUserData()
    {
        var dataPath = LocalCloudDataFullPath;
        var uploads = new List<(string ObjectKey, string Path, string Checksum)>();
        var request = new UploadManifestRequest();
        foreach (var (path, checksum) in pendingUploads)
        {
            var objectKey = path[(dataPath.Length + 1)..].Replace('\\', '/');
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                continue;
            }

            uploads.Add((objectKey, path, checksum));
            request.request.Add(new ManifestEntry
            {
                objectKey = objectKey,
                sizeInBytes = (int)Math.Min(info.Length, int.MaxValue),
                checksum = checksum,
                playerId = Platform.User.id,
                lastModified = long.Parse(info.LastWriteTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
            });
        }

        if (request.request.Count == 0)
        {
            var empty = new InvalidOperationException("Upload is empty");
            Report("UploadUserData", empty);
            return Promise<Unit>.Failed(empty);
        }

        return requester.Request<URLResponse>(Method.POST, BaseUri + "/data/uploadURL", request, true)
            .FlatMap(reply =>
            {
                var transfers = new List<Promise<HttpResponse>>();
                foreach (var url in reply.response ?? [])
                {
                    foreach (var upload in uploads.Where(u => u.ObjectKey == url.objectKey))
                    {
                        byte[] bytes;
                        try
                        {
                            bytes = File.ReadAllBytes(upload.Path);
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            return Promise<Unit>.Failed(e);
                        }

                        transfers.Add(BareRequest.Send(new HttpRequest("PUT", url.url ?? "") { Body = bytes, ContentType = "application/octet-stream" }));
                    }
                }

                return Promise.Sequence(transfers).ToUnit();
            })
            .FlatMap(_ => CommitManifest(request))
            .Map(_ =>
            {
                foreach (var upload in uploads)
                {
                    previouslyDownloaded[upload.Path] = upload.Checksum;
                }

                return PromiseBase.Unit;
            })
            .Error(e => Report("UploadUserData", e));
    }

    private void Report(string step, Exception error) => OnError?.Invoke(CloudSavingError.Of(step, error));
}
