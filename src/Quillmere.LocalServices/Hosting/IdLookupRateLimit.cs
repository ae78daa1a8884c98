using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Quillmere.LocalServices.Publisher;

namespace Quillmere.LocalServices.Hosting;

/// <summary>
/// One budget of id lookups and id searches per client address: a search answers a whole publisher id for eight
/// of its characters, so an unbounded client could walk the id space.
/// </summary>
internal static class IdLookupRateLimit
{
    public const string Policy = "id-lookup";

    public static void Add(IServiceCollection services, ServiceLimits limits, TimeProvider time)
    {
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.AddPolicy(Policy, context => RateLimitPartition.Get(
                context.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new ClockedWindowLimiter(time, limits.IdLookupsPerWindow, limits.IdLookupWindow)));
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
}
