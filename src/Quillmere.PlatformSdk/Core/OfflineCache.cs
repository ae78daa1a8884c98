using System.Globalization;
using System.Runtime.CompilerServices;
using Core.Config;
using Core.Hosting;
using Core.Platform.SDK.Auth;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Core.Platform.SDK;

public sealed class OfflineUserData
{
    public List<string> keys = [];
    public List<string> values = [];
}

public sealed class OfflineUser
{
    public long dbid;
    public OfflineUserData offlineDataList = new();
}

public sealed class OfflineUserCache
{
    public List<OfflineUser> cache = [];
}

/// <summary>
/// The last answer of every cacheable call, per account (the refresh token is part of each key), in memory and in
/// files of this app version's folder. Files are replaced atomically.
/// </summary>
public sealed class OfflineCache
{
    private static readonly RunLocal<OfflineCache?> PerRun = new(RunLifetime.Run);

    private readonly Dictionary<string, object?> offlineCacheData = [];
    private bool _writeFailureLogged;

    private OfflineCache()
    {
        var cid = ConfigDatabase.GetString("cid");
        var pid = ConfigDatabase.GetString("pid");
        RootDir = Path.Combine(HostServices.DataFolder.PathOf("skyloft"), "cache", SafePart(cid), SafePart(pid), SafePart(HostServices.Services.Device.AppVersion));
    }

    public static OfflineCache Instance => PerRun.Value ??= new OfflineCache();

    public string RootDir { get; }

    /// <summary>Forgets the shared instance, for a new data folder or configuration (tests, a restart of the client).</summary>
    public static void Reset() => PerRun.Value = null;

    /// <summary>Deletes the cache folders of every other app version.</summary>
    public static void FlushInvalidCache()
    {
        var root = Instance.RootDir;
        var parent = Path.GetDirectoryName(root);
        if (parent is null || !Directory.Exists(parent))
        {
            return;
        }

        var current = Path.GetFileName(root);
        foreach (var folder in Directory.GetDirectories(parent))
        {
            if (Path.GetFileName(folder) != current)
            {
                HostServices.Logger.Info("Clearing cache for :" + folder);
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    public static Promise<T> Get<T>(string uri, AccessToken? token)
    {
        if (token is null)
        {
            return Promise<T>.Failed(new NoConnectivityException(uri + " is not cached and requires internet connectivity."));
        }

        try
        {
            return Promise<T>.Successful(Instance.Read<T>(CacheKey(uri, token.RefreshToken)));
        }
        catch (Exception e) when (e is NoConnectivityException or InvalidCastException or System.Text.Json.JsonException)
        {
            return Promise<T>.Failed(e);
        }
    }

    public static void Set<T>(string uri, T data, AccessToken token)
    {
        ArgumentNullException.ThrowIfNull(token);
        Instance.Update(CacheKey(uri, token.RefreshToken), data);
    }

    /// <summary>Merges the players' maps into the stored per-player entry; the new data wins for a player in both.</summary>
    public static void Merge<TKey, TValue>(string key, AccessToken? token, Dictionary<long, Dictionary<TKey, TValue>> data)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(data);
        if (token is null)
        {
            return;
        }

        var cacheKey = CacheKey(key, token.RefreshToken);
        OfflineUserCache stored;
        try
        {
            stored = Instance.Read<OfflineUserCache>(cacheKey);
        }
        catch (NoConnectivityException)
        {
            stored = new OfflineUserCache();
        }

        var union = ToMap<TKey, TValue>(stored);
        foreach (var (player, map) in data)
        {
            union[player] = map;
        }

        Instance.Update(cacheKey, FromMap(union));
    }

    public static Promise<Dictionary<long, T>> RecoverDictionary<T>(Exception error, string key, AccessToken? token, IReadOnlyList<long> gamerTags)
    {
        ArgumentNullException.ThrowIfNull(gamerTags);
        if (error is not NoConnectivityException)
        {
            return Promise<Dictionary<long, T>>.Failed(error);
        }

        if (token is null)
        {
            return Promise<Dictionary<long, T>>.Failed(error);
        }

        OfflineUserCache stored;
        try
        {
            stored = Instance.Read<OfflineUserCache>(CacheKey(key, token.RefreshToken));
        }
        catch (NoConnectivityException e)
        {
            return Promise<Dictionary<long, T>>.Failed(e);
        }

        var map = new Dictionary<long, T>();
        foreach (var user in stored.cache)
        {
            map[user.dbid] = (T)(object)user.offlineDataList.keys.Zip(user.offlineDataList.values).ToDictionary(p => p.First, p => p.Second);
        }

        var result = new Dictionary<long, T>();
        foreach (var id in gamerTags)
        {
            if (!map.TryGetValue(id, out var data))
            {
                HostServices.Logger.Error("No cached data for " + id.ToString(CultureInfo.InvariantCulture));
                return Promise<Dictionary<long, T>>.Failed(error);
            }

            result[id] = data;
        }

        return Promise<Dictionary<long, T>>.Successful(result);
    }

    /// <summary>The lower-case MD5 digest of the request key followed by the refresh token (a file name, not a secret).</summary>
    public static string CacheKey(string requestKey, string refreshToken)
    {
#pragma warning disable CA5351 // a file name derived from the key, not a security measure
        var digest = System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(requestKey + refreshToken));
#pragma warning restore CA5351
        return Convert.ToHexStringLower(digest);
    }

    private T Read<T>(string cacheKey)
    {
        if (offlineCacheData.TryGetValue(cacheKey, out var held))
        {
            return held is T typed ? typed : throw new InvalidCastException("The cached entry " + cacheKey + " is not a " + typeof(T).Name);
        }

        // A damaged entry is set aside and counts as not cached; the next answer writes it afresh.
        var read = DamagedFile.Read(Path.Combine(RootDir, cacheKey + ".json"), ParseEntry<T>, HostServices.Logger)
            ?? throw new NoConnectivityException(cacheKey + " is not cached and requires internet connectivity.");
        offlineCacheData[cacheKey] = read.Value;
        return read.Value!;
    }

    private void Update<T>(string cacheKey, T data)
    {
        if (offlineCacheData.TryGetValue(cacheKey, out var held) && ReferenceEquals(held, data) && data is not null)
        {
            return;
        }

        offlineCacheData[cacheKey] = data;
        try
        {
            // Cached answers are the account's data: the folders are owner-only whatever the umask.
            OwnerOnly.CreateFolder(RootDir);
            AtomicFile.WriteAllText(Path.Combine(RootDir, cacheKey + ".json"), RecordJson.ToJson(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The answer stays in memory for this run; a cache that cannot be written is only a lost offline copy.
            if (!_writeFailureLogged)
            {
                _writeFailureLogged = true;
                HostServices.Logger.Warning("The offline cache '" + RootDir + "' cannot be written (" + e.Message + "); answers are not kept for offline use");
            }
        }
    }

    /// <summary>A stored entry; a written null reads back as one, anything else that is no T is damage.</summary>
    private static StrongBox<T?>? ParseEntry<T>(string text)
    {
        var value = RecordJson.FromJson<T>(text);
        return value is not null || text.Trim() == "null" ? new StrongBox<T?>(value) : null;
    }

    private static Dictionary<long, Dictionary<TKey, TValue>> ToMap<TKey, TValue>(OfflineUserCache stored)
        where TKey : notnull
    {
        var map = new Dictionary<long, Dictionary<TKey, TValue>>();
        foreach (var user in stored.cache)
        {
            var data = new Dictionary<TKey, TValue>();
            for (var i = 0; i < user.offlineDataList.keys.Count && i < user.offlineDataList.values.Count; i++)
            {
                data[FromText<TKey>(user.offlineDataList.keys[i])] = FromText<TValue>(user.offlineDataList.values[i]);
            }

            map[user.dbid] = data;
        }

        return map;
    }

    private static OfflineUserCache FromMap<TKey, TValue>(Dictionary<long, Dictionary<TKey, TValue>> map)
        where TKey : notnull
    {
        var stored = new OfflineUserCache();
        foreach (var (player, data) in map)
        {
            var user = new OfflineUser { dbid = player };
            foreach (var (key, value) in data)
            {
                user.offlineDataList.keys.Add(System.Convert.ToString(key, CultureInfo.InvariantCulture) ?? "");
                user.offlineDataList.values.Add(System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
            }

            stored.cache.Add(user);
        }

        return stored;
    }

    private static TTo FromText<TTo>(string text) => (TTo)System.Convert.ChangeType(text, typeof(TTo), CultureInfo.InvariantCulture);

    // Configuration and version texts become folder names: keep them to one plain path part.
    private static string SafePart(string text)
    {
        var clean = new string([.. text.Select(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_' ? ch : '_')]).Trim('.');
        return clean.Length == 0 ? "_" : clean;
    }
}
