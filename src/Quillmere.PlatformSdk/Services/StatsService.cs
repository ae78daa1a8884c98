/*
 * Reads and writes player stats as string dictionaries. GetStats picks a cache by object prefix,
 * and that cache is given Resolve to load a list of ids. Resolve asks the backend for the batch,
 * turns to the offline store on an error, and merges the result back into that store. SetStats
 * posts the own player's stats and then drops that player's cached copy, so a later read does not
 * get the old values from it.
 */
using System.Globalization;
using Core.Routines;

namespace Core.Platform.SDK.Stats;

public enum StatAccess
{
    Public = 0,
    Private = 1,
}

public static class StatAccessExtensions
{
    public static string GetString(this StatAccess access) => access switch
    {
        StatAccess.Public => "public",
        StatAccess.Private => "private",
        _ => throw new ArgumentOutOfRangeException(nameof(access), "unknown stat access"),
    };
}

public sealed class StatEntry
{
    public string k = "";
    public string v = "";
}

public sealed class StatUpdates
{
    public List<StatEntry> set = [];
}

public sealed class BatchReadEntry
{
    public long id;
    public List<StatEntry> stats = [];

    public Dictionary<string, string> ToStatsDictionary()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in stats)
        {
            // The indexer overwrites, so a repeated key keeps its last value where Add would
            // throw.
            map[entry.k] = entry.v;
        }

        return map;
    }
}

public sealed class BatchReadStatsResponse
{
    public List<BatchReadEntry> results = [];

    public Dictionary<long, Dictionary<string, string>> ToDictionary()
    {
        var map = new Dictionary<long, Dictionary<string, string>>();
        foreach (var entry in results)
        {
            map[entry.id] = entry.ToStatsDictionary();
        }

        return map;
    }

    /// <summary>
    /// Reverses ToDictionary, so offline data can take the same path as a live reply.
    /// </summary>
    public static BatchReadStatsResponse FromDictionary(Dictionary<long, Dictionary<string, string>> map) => new()
    {
        results = [.. map.Select(p => new BatchReadEntry { id = p.Key, stats = [.. p.Value.Select(s => new StatEntry { k = s.Key, v = s.Value })] })],
    };
}

/// <summary>Players' stats, read in batches per object prefix and cached for 15 minutes; writes go to the own object.</summary>
public sealed class StatsService(PlatformService platform, PlatformRequester requester, RoutineService coroutineService)
{
    public const long TTL_MS = 900000;
    public const string OfflineKey = "stats";

    private readonly Dictionary<string, UserDataCache<Dictionary<string, string>>> caches = new(StringComparer.Ordinal);

    /// <summary>
    /// The trailing dot matters: the id is appended directly, and SetStats must build the same
    /// prefix to hit the same cache.
    /// </summary>
    public Promise<Dictionary<string, string>> GetStats(string domain, string access, string type, long id) =>
        GetCache(domain + "." + access + "." + type + ".").Get(id);

    public Promise<EmptyResponse> SetStats(string access, Dictionary<string, string> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        // Read once, so the write and the cache removal concern the same player even if the user
        // changes meanwhile.
        var gamerTag = platform.User.id;
        var prefix = "client." + access + ".player.";
        var body = new StatUpdates { set = [.. stats.Select(p => new StatEntry { k = p.Key, v = p.Value })] };
        var uri = string.Format(CultureInfo.InvariantCulture, "/object/stats/{0}{1}/client/stringlist", prefix, gamerTag);
        return requester.Request<EmptyResponse>(Method.POST, uri, body, true).Then(_ => GetCache(prefix).Remove(gamerTag));
    }

    public UserDataCache<Dictionary<string, string>> GetCache(string prefix)
    {
        // One cache per prefix, made on first use; the lambda binds the prefix because the cache
        // passes on only ids.
        if (!caches.TryGetValue(prefix, out var cache))
        {
            cache = new UserDataCache<Dictionary<string, string>>("Stats." + prefix, TTL_MS, ids => Resolve(prefix, ids), coroutineService);
            caches.Add(prefix, cache);
        }

        return cache;
    }

    private Promise<Dictionary<long, Dictionary<string, string>>> Resolve(string prefix, List<long> gamerTags)
    {
        // With prefix "client.public.player." and ids 5 and 7 this gives
        // "client.public.player.5,client.public.player.7".
        var objectIds = string.Join(",", gamerTags.Select(id => prefix + id.ToString(CultureInfo.InvariantCulture)));
        return requester.Request<BatchReadStatsResponse>(Method.GET, "/basic/stats/client/batch?format=stringlist&objectIds=" + objectIds, null, true, null, useCache: true)
            .RecoverWith(error => OfflineCache.RecoverDictionary<Dictionary<string, string>>(error, OfflineKey, requester.Token, gamerTags)
                .Map(BatchReadStatsResponse.FromDictionary))
            .Map(reply =>
            {
                // A null reply becomes an empty map. Recovered offline data passes through here
                // too and is merged again.
                var result = (reply ?? new BatchReadStatsResponse()).ToDictionary();
                OfflineCache.Merge(OfflineKey, requester.Token, result);
                return result;
            });
    }
}
