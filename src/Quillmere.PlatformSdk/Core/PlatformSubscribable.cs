/*
 * Keeps the latest copy of a player's object per scope and pushes new copies to the callbacks
 * watching that scope. A first Subscribe, a backend notification, a reloaded user or a changed
 * time override leads to Refresh, which queues scopes and shares one promise among its callers
 * until the end of the frame. RefreshRoutine then sends the request and hands the reply to the
 * subclass's OnRefresh, from where Notify must be called to fill the cache and reach the watchers.
 * A failed request puts its scopes back in the queue and sets a timer through ScheduleRefresh.
 */
using System.Collections;
using System.Globalization;
using Core.Routines;
using Core.Serialization.SmallerJSON;

namespace Core.Platform.SDK;

public static class SubscribableConsts
{
    /// <summary>
    /// Seconds, indexed by the failures counted so far and capped at the last entry: the first
    /// failure waits 1 s, the third 5 s, the fifth and later ones 20 s.
    /// </summary>
    public static readonly int[] RETRY_DELAYS = [1, 2, 5, 10, 20];
}

/// <summary>One watcher of a scope.</summary>
public sealed class PlatformSubscription<T>(string scope, Action<T> callback, Action<string, PlatformSubscription<T>> onUnsubscribe)
{
    public string Scope { get; } = scope;

    public void Invoke(T data) => callback(data);

    public void Unsubscribe() => onUnsubscribe(Scope, this);
}

/// <summary>
/// Base of the services whose per-player object is watched by scope: all refreshes of a frame go out as one call,
/// the backend's "{service}.refresh" notification triggers refreshes, and failures retry after 1, 2, 5, 10, 20 s.
/// </summary>
public abstract class PlatformSubscribable<TScopedRsp, TData>
    where TData : class
{
    /// <summary>
    /// Holds a scope only while it has a watcher: Notify skips unwatched scopes, and Unsubscribe
    /// drops the entry with the last watcher.
    /// </summary>
    private readonly Dictionary<string, TData> scopedData = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<PlatformSubscription<TData>>> scopedSubscriptions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ScheduledRefresh> scheduledRefreshes = new(StringComparer.Ordinal);
    /// <summary>
    /// Scopes for the next request. After a failure it also holds the ones to retry, at a time when
    /// nextRefreshPromise is null.
    /// </summary>
    private readonly List<string> nextRefreshScopes = [];
    /// <summary>
    /// Set from the first queued Refresh until RefreshRoutine takes the batch, so non-null means a
    /// routine is already waiting.
    /// </summary>
    private Promise<Unit>? nextRefreshPromise;
    private int retry;

    protected PlatformSubscribable(PlatformService platform, PlatformRequester requester, string service)
    {
        Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        Requester = requester ?? throw new ArgumentNullException(nameof(requester));
        Service = service;
        platform.Notification.Subscribe(string.Format(CultureInfo.InvariantCulture, "{0}.refresh", service), OnRefreshNtf);
        // Hooked up only when start-up completes, so an override set before that triggers no
        // request here.
        platform.OnReady.Then(_ => platform.TimeOverrideChanged += OnTimeOverride);
        platform.OnShutdown += () => platform.TimeOverrideChanged -= OnTimeOverride;
        platform.OnReloadUser += () => Refresh();
    }

    protected PlatformService Platform { get; }

    public PlatformRequester Requester { get; }

    public string Service { get; }

    /// <summary>The consecutive failed refreshes counted while online.</summary>
    public int Retry => retry;

    public PlatformSubscription<TData> Subscribe(Action<TData> callback) => Subscribe("", callback);

    public PlatformSubscription<TData> Subscribe(string scope, Action<TData> callback)
    {
        if (!scopedSubscriptions.TryGetValue(scope, out var list))
        {
            list = [];
            scopedSubscriptions.Add(scope, list);
        }

        var subscription = new PlatformSubscription<TData>(scope, callback, Unsubscribe);
        list.Add(subscription);
        if (scopedData.TryGetValue(scope, out var data))
        {
            // Runs before Subscribe returns, so the callback cannot yet use the subscription the
            // caller is about to receive.
            callback(data);
        }
        else if (list.Count == 1)
        {
            // Later watchers of a scope without data send nothing; they get theirs when this
            // refresh or a retry reaches Notify.
            Refresh(scope);
        }

        return subscription;
    }

    public Promise<Unit> Refresh() => Refresh("");

    /// <summary>
    /// An empty scope stands for the whole set of watched scopes, not just the one named "".
    /// Refresh("a") and Refresh("b") in one frame return the same promise and go out as "a,b".
    /// </summary>
    public Promise<Unit> Refresh(string scope)
    {
        if (scope.Length == 0)
        {
            nextRefreshScopes.Clear();
            nextRefreshScopes.AddRange(scopedSubscriptions.Keys);
        }
        else if (!scopedSubscriptions.ContainsKey(scope))
        {
            // Nobody watches the scope, so there is nothing to fetch; this also ends a delayed
            // refresh whose watchers have left.
            return Promise<Unit>.Successful(PromiseBase.Unit);
        }
        else if (nextRefreshScopes.Contains(scope) && nextRefreshPromise is not null)
        {
            return nextRefreshPromise;
        }
        else
        {
            nextRefreshScopes.Add(scope);
        }

        if (nextRefreshScopes.Count == 0)
        {
            return Promise<Unit>.Successful(PromiseBase.Unit);
        }

        if (nextRefreshPromise is not null)
        {
            return nextRefreshPromise;
        }

        nextRefreshPromise = new Promise<Unit>();
        var promise = nextRefreshPromise;
        Platform.CoroutineService.StartNew("Subscribable." + Service, RefreshRoutine());
        return promise;
    }

    public TData? GetData() => GetData("");

    public TData? GetData(string scope) => scopedData.GetValueOrDefault(scope);

    public void Notify(TData data) => Notify("", data);

    public void Notify(string scope, TData data)
    {
        if (!scopedSubscriptions.TryGetValue(scope, out var list))
        {
            return;
        }

        scopedData[scope] = data;
        // Iterates over a copy, because a callback may subscribe or unsubscribe and so change the
        // list.
        foreach (var subscription in list.ToArray())
        {
            subscription.Invoke(data);
        }
    }

    public void OnTimeOverride() => Refresh();

    /// <summary>The backend says the object changed: "scopes" (texts) and "delay" (whole seconds) may narrow and spread the refresh.</summary>
    public void OnRefreshNtf(object? payload)
    {
        List<string>? scopes = null;
        var delay = 0;
        if (payload is ArrayDict map)
        {
            if (map.TryGetValue("scopes", out var listed) && listed is not null)
            {
                scopes = [.. ((IEnumerable<object?>)listed).Select(s => Convert.ToString(s, CultureInfo.InvariantCulture) ?? "")];
            }

            if (map.TryGetValue("delay", out var seconds) && seconds is not null)
            {
                delay = int.Parse(Convert.ToString(seconds, CultureInfo.InvariantCulture)!, NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
        }

        // A missing or empty list of scopes means the watched ones, copied before the loop.
        foreach (var scope in scopes is { Count: > 0 } ? scopes : [.. scopedSubscriptions.Keys])
        {
            if (delay != 0)
            {
                // The upper bound is exclusive: a delay of 10 picks 0 to 9 s, drawn separately per
                // scope.
                ScheduleRefresh(Random.Shared.Next(0, delay), scope);
            }
            else
            {
                Refresh(scope);
            }
        }
    }

    protected virtual Promise<TScopedRsp> ExecuteRequest(PlatformRequester requester, string url) =>
        requester.Request<TScopedRsp>(Method.GET, url, null, true);

    /// <summary>
    /// The user id is read when the request is made, so a refresh after an account change asks for
    /// the new account. Scopes "a,b" end the path with "?scope=a,b"; the empty scope adds no query.
    /// </summary>
    protected virtual string CreateRefreshUrl(string scope) =>
        string.Format(CultureInfo.InvariantCulture, "/object/{0}/{1}{2}", Service, Platform.User.id, scope.Length == 0 ? "" : "?scope=" + scope);

    /// <summary>
    /// Runs before the failure count is reset and the refresh promise completes.
    /// </summary>
    protected abstract void OnRefresh(TScopedRsp data);

    /// <summary>
    /// Keeps one timer per scope, the earliest: with one due in 5 s, a request for 10 s is ignored,
    /// while one for 2 s replaces it.
    /// </summary>
    public void ScheduleRefresh(int seconds, string scope)
    {
        var refreshTime = PlatformClock.UtcNow.AddSeconds(seconds);
        if (scheduledRefreshes.TryGetValue(scope, out var existing))
        {
            if (existing.RefreshTime <= refreshTime)
            {
                return;
            }

            existing.Routine?.Stop();
            scheduledRefreshes.Remove(scope);
        }

        var scheduled = new ScheduledRefresh(refreshTime);
        scheduledRefreshes[scope] = scheduled;
        scheduled.Routine = Platform.CoroutineService.StartNew("Subscribable." + Service + ".scheduled", Delayed(seconds, scope, scheduled));
    }

    /// <summary>When the scope's pending delayed refresh fires, or none.</summary>
    public DateTime? ScheduledRefreshTime(string scope) => scheduledRefreshes.TryGetValue(scope, out var entry) ? entry.RefreshTime : null;

    private IEnumerator Delayed(int seconds, string scope, ScheduledRefresh scheduled)
    {
        yield return Quillmere.Engine.Routines.Wait.Realtime(seconds);
        // Removes only its own entry, since a newer timer may have taken the scope's place.
        if (scheduledRefreshes.TryGetValue(scope, out var entry) && ReferenceEquals(entry, scheduled))
        {
            scheduledRefreshes.Remove(scope);
        }

        Refresh(scope);
    }

    private IEnumerator RefreshRoutine()
    {
        // Waiting for the end of the frame lets further Refresh calls join this batch.
        yield return Yielders.EndOfFrame;
        var promise = nextRefreshPromise!;
        // Promise and queue are released before the request goes out, so a Refresh made while it
        // is under way starts a batch of its own.
        nextRefreshPromise = null;
        var scope = string.Join(",", nextRefreshScopes);
        nextRefreshScopes.Clear();
        ExecuteRequest(Requester, CreateRefreshUrl(scope))
            .Then(reply =>
            {
                OnRefresh(reply);
                retry = 0;
                promise.CompleteSuccess(PromiseBase.Unit);
            })
            .Error(error =>
            {
                var delay = SubscribableConsts.RETRY_DELAYS[Math.Min(retry, SubscribableConsts.RETRY_DELAYS.Length - 1)];
                promise.CompleteError(error);
                var parts = scope.Split(',');
                foreach (var part in parts)
                {
                    if (!nextRefreshScopes.Contains(part))
                    {
                        nextRefreshScopes.Add(part);
                    }
                }

                // Only the first scope gets a timer; the others already sit in the queue and leave
                // with the next batch.
                ScheduleRefresh(delay, parts[0]);
                // Failures while offline do not lengthen the delay, so retries stay quick once the
                // connection returns.
                if (Platform.ConnectivityService.HasConnectivity)
                {
                    retry++;
                }
            });
    }

    private sealed class ScheduledRefresh(DateTime refreshTime)
    {
        public DateTime RefreshTime { get; } = refreshTime;

        public Quillmere.Engine.Routines.Routine? Routine { get; set; }
    }

    /// <summary>
    /// A repeated call does nothing, as the subscription is no longer in the list. Dropping the
    /// data with the last watcher makes the next Subscribe fetch afresh instead of showing an old
    /// copy.
    /// </summary>
    private void Unsubscribe(string scope, PlatformSubscription<TData> subscription)
    {
        if (scopedSubscriptions.TryGetValue(scope, out var list) && list.Remove(subscription) && list.Count == 0)
        {
            scopedSubscriptions.Remove(scope);
            scopedData.Remove(scope);
        }
    }
}
