/*
 * Collects per-player lookups and answers them together through one shared promise. The first Get
 * starts the Batch routine; further calls add their id and wait on the same nextPromise until
 * Batch takes it over at the end of the frame. Batch answers what it can from the cache, sends the
 * rest to the resolver and completes the promise for all waiting callers at once. Only one
 * resolver call runs at a time, and a non-empty gamerTagsInFlight marks it as running.
 */
using System.Collections;
using Core.Routines;

namespace Core.Platform.SDK;

public delegate Promise<Dictionary<long, T>> CacheResolver<T>(List<long> gamerTags);

/// <summary>
/// Per-player data asked for in one frame goes to the backend in one batch; answers are kept for a time to live,
/// measured on the 64-bit monotonic clock so that it never wraps.
/// </summary>
public sealed class UserDataCache<T>
{
    private readonly Dictionary<long, (T Data, long CacheTimeMs)> cache = [];
    private readonly long ttlMs;
    /// <summary>
    /// Non-empty means a Batch routine is already scheduled and will pick these ids up. It may hold
    /// duplicates.
    /// </summary>
    private readonly List<long> gamerTagsPending = [];
    private readonly List<long> gamerTagsInFlight = [];
    private readonly CacheResolver<T> resolver;
    private readonly RoutineService coroutineService;
    private readonly string contextName;
    private Promise<Dictionary<long, T>> nextPromise = new();
    private Dictionary<long, T> result = [];

    public UserDataCache(string name, long ttlMs, CacheResolver<T> resolver, RoutineService coroutineService)
    {
        this.ttlMs = ttlMs;
        this.resolver = resolver ?? throw new ArgumentNullException(nameof(resolver));
        this.coroutineService = coroutineService ?? throw new ArgumentNullException(nameof(coroutineService));
        contextName = "userdatacache_" + name;
    }

    /// <summary>
    /// Even a cached value arrives through the batch, not at once. An id missing from the batch's
    /// answer throws for its own caller and leaves the others alone.
    /// </summary>
    public Promise<T> Get(long gamerTag)
    {
        if (gamerTagsPending.Count == 0)
        {
            coroutineService.StartNew(contextName, Batch());
        }

        gamerTagsPending.Add(gamerTag);
        return nextPromise.Map(found => found.TryGetValue(gamerTag, out var data)
            ? data
            : throw new KeyNotFoundException("No data for player " + gamerTag.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Restarts the time to live. A resolver answer for the same id that arrives later overwrites
    /// this value.
    /// </summary>
    public void Set(long gamerTag, T data) => cache[gamerTag] = (data, PlatformClock.MonotonicMs);

    public void Remove(long gamerTag) => cache.Remove(gamerTag);

    /// <summary>
    /// A time to live of 0 means entries never expire. With 60000, an entry aged 60000 ms is still
    /// served and one aged 60001 ms is not.
    /// </summary>
    private bool IsExpired(long cacheTimeMs) => ttlMs != 0 && ttlMs < PlatformClock.MonotonicMs - cacheTimeMs;

    private IEnumerator Batch()
    {
        yield return Yielders.EndOfFrame;
        // An earlier resolver call is still out. Ids asked for meanwhile join this batch, since
        // the pending list is not empty.
        while (gamerTagsInFlight.Count > 0)
        {
            yield return Yielders.EndOfFrame;
        }

        var waiting = nextPromise;
        // Replaced before the old promise completes, so a Get made from one of its callbacks waits
        // on the next batch instead of a finished one.
        nextPromise = new Promise<Dictionary<long, T>>();
        result = [];
        var answer = result;
        gamerTagsInFlight.Clear();
        foreach (var id in gamerTagsPending)
        {
            if (answer.ContainsKey(id))
            {
                continue;
            }

            if (cache.TryGetValue(id, out var entry))
            {
                if (!IsExpired(entry.CacheTimeMs))
                {
                    answer[id] = entry.Data;
                    continue;
                }

                cache.Remove(id);
            }

            if (!gamerTagsInFlight.Contains(id))
            {
                gamerTagsInFlight.Add(id);
            }
        }

        gamerTagsPending.Clear();
        // Everything came from the cache, so the resolver is not called.
        if (gamerTagsInFlight.Count == 0)
        {
            waiting.CompleteSuccess(answer);
            yield break;
        }

        // The resolver gets its own copy, because the in-flight list is cleared and refilled while
        // a resolver may still hold the ids.
        resolver([.. gamerTagsInFlight])
            .Then(found =>
            {
                // Cleared on success and on failure alike; a later batch would otherwise wait at
                // its loop forever.
                gamerTagsInFlight.Clear();
                foreach (var (id, data) in found)
                {
                    Set(id, data);
                    answer[id] = data;
                }

                waiting.CompleteSuccess(answer);
            })
            .Error(error =>
            {
                // One failure reaches every caller of the batch, including those whose id was in
                // the cache. Nothing is stored, so the next Get asks again.
                gamerTagsInFlight.Clear();
                waiting.CompleteError(error);
            });
    }
}
