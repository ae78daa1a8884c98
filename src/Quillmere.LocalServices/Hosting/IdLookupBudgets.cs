using System.Threading.RateLimiting;

namespace Quillmere.LocalServices.Hosting;

/// <summary>
/// The three chained budgets of <see cref="IdLookupRateLimit"/>: one fixed window per client address, one per user
/// id and one for all. Nothing runs between requests; windows idle for a whole window are dropped as requests come,
/// so a walk over many addresses or ids does not grow the tables without bound.
/// </summary>
internal sealed class IdLookupBudgets(ServiceLimits limits, TimeProvider time)
{
    /// <summary>Past this many windows in a table, a request first drops the idle ones.</summary>
    private const int PruneAbove = 256;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, ClockedWindowLimiter> _byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ClockedWindowLimiter> _byUser = new(StringComparer.Ordinal);
    private readonly ClockedWindowLimiter _forAll = new(time, limits.IdLookupsPerWindowForAll, limits.IdLookupWindow);

    /// <summary>Spends one lookup from each budget in turn; null when all granted it, else the wait until the refusing budget's next window.</summary>
    public TimeSpan? TrySpend(string address, string userId)
    {
        lock (_gate)
        {
            return Spend(Window(_byAddress, address, limits.IdLookupsPerWindow))
                ?? Spend(Window(_byUser, userId, limits.IdLookupsPerUserPerWindow))
                ?? Spend(_forAll);
        }
    }

    private TimeSpan? Spend(ClockedWindowLimiter budget)
    {
        using var lease = budget.AttemptAcquire();
        if (lease.IsAcquired)
        {
            return null;
        }

        return lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : limits.IdLookupWindow;
    }

    private ClockedWindowLimiter Window(Dictionary<string, ClockedWindowLimiter> table, string key, int permits)
    {
        if (table.TryGetValue(key, out var window))
        {
            return window;
        }

        if (table.Count >= PruneAbove)
        {
            foreach (var (idleKey, idle) in table.Where(p => p.Value.IdleDuration >= limits.IdLookupWindow).ToList())
            {
                table.Remove(idleKey);
                idle.Dispose();
            }
        }

        window = new ClockedWindowLimiter(time, permits, limits.IdLookupWindow);
        table[key] = window;
        return window;
    }
}
