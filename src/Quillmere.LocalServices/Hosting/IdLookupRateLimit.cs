using System.Diagnostics;
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Quillmere.LocalServices.Publisher;

namespace Quillmere.LocalServices.Hosting;

/// <summary>
/// The budgets of id lookups and id searches: a search answers a whole publisher id for eight of its characters,
/// so an unbounded client could walk the id space. Each request spends from three budgets, in this order: its
/// client address's, its user id's ("mw-userId", blank counting as one id) and one shared by every client. The
/// address alone is not enough on loopback, where a client can speak from any of 127.0.0.0/8; the user id alone
/// is what the client says it is; the shared ceiling bounds what many addresses and ids together get. A request
/// refused by an earlier budget does not spend the later ones, so one greedy address cannot drain the ceiling.
/// </summary>
internal static class IdLookupRateLimit
{
    public const string Policy = "id-lookup";

    public static void Add(IServiceCollection services, ServiceLimits limits, TimeProvider time)
    {
        // Made by the container so that it is disposed (with its timers) when the service stops.
        services.AddSingleton(_ => new LookupBudgets(limits, time));
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.AddPolicy(Policy, context =>
            {
                var caller = new LookupCaller(
                    context.Connection.RemoteIpAddress?.ToString() ?? "",
                    context.Request.Headers[PublisherEndpoints.UserIdHeader].ToString());
                var budgets = context.RequestServices.GetRequiredService<LookupBudgets>().Chained;
                return RateLimitPartition.Get(caller, c => new CallerBudget(budgets, c));
            });
            options.OnRejected = (rejected, _) =>
            {
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                {
                    var seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
                    rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                }

                return new ValueTask(PublisherEndpoints.Reply(rejected.HttpContext, StatusCodes.Status429TooManyRequests,
                    Wire.Simple(false, "Too many id lookups; try again later")));
            };
        });
    }

    private readonly record struct LookupCaller(string Address, string UserId);

    /// <summary>The three budgets, chained; the chain does not own the budgets, so this disposes each.</summary>
    private sealed class LookupBudgets : IDisposable
    {
        private readonly PartitionedRateLimiter<LookupCaller>[] _budgets;

        public LookupBudgets(ServiceLimits limits, TimeProvider time)
        {
            _budgets =
            [
                PartitionedRateLimiter.Create<LookupCaller, string>(caller => RateLimitPartition.Get(
                    caller.Address, _ => new ClockedWindowLimiter(time, limits.IdLookupsPerWindow, limits.IdLookupWindow))),
                PartitionedRateLimiter.Create<LookupCaller, string>(caller => RateLimitPartition.Get(
                    caller.UserId, _ => new ClockedWindowLimiter(time, limits.IdLookupsPerUserPerWindow, limits.IdLookupWindow))),
                PartitionedRateLimiter.Create<LookupCaller, string>(_ => RateLimitPartition.Get(
                    "", _ => new ClockedWindowLimiter(time, limits.IdLookupsPerWindowForAll, limits.IdLookupWindow))),
            ];
            Chained = PartitionedRateLimiter.CreateChained(_budgets);
        }

        public PartitionedRateLimiter<LookupCaller> Chained { get; }

        public void Dispose()
        {
            Chained.Dispose();
            foreach (var budget in _budgets)
            {
                budget.Dispose();
            }
        }
    }

    /// <summary>
    /// One caller's view of the chained budgets. It keeps no permits of its own (the budgets do), so the rate
    /// limiter may drop it whenever it has been idle a while.
    /// </summary>
    private sealed class CallerBudget(PartitionedRateLimiter<LookupCaller> budgets, LookupCaller caller) : RateLimiter
    {
        private long _lastUse = Stopwatch.GetTimestamp();

        public override TimeSpan? IdleDuration => Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastUse));

        public override RateLimiterStatistics? GetStatistics() => budgets.GetStatistics(caller);

        protected override RateLimitLease AttemptAcquireCore(int permitCount)
        {
            Interlocked.Exchange(ref _lastUse, Stopwatch.GetTimestamp());
            return budgets.AttemptAcquire(caller, permitCount);
        }

        protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
            ValueTask.FromResult(AttemptAcquireCore(permitCount));
    }
}
