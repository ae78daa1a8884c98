using System.Globalization;
using Microsoft.AspNetCore.Http;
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
/// The two endpoints ask <see cref="Refusal"/> first thing in their handlers: a rate-limiting middleware would run
/// a timer all the time the service is up, waking an idle app many times a second.
/// </summary>
internal static class IdLookupRateLimit
{
    public static void Add(IServiceCollection services, ServiceLimits limits, TimeProvider time) =>
        services.AddSingleton(new IdLookupBudgets(limits, time));

    /// <summary>Spends one lookup of the caller's budgets; when one is spent out, the 429 answer to send instead.</summary>
    public static Task? Refusal(HttpContext context)
    {
        var budgets = context.RequestServices.GetRequiredService<IdLookupBudgets>();
        var retryAfter = budgets.TrySpend(
            context.Connection.RemoteIpAddress?.ToString() ?? "",
            context.Request.Headers[PublisherEndpoints.UserIdHeader].ToString());
        if (retryAfter is not { } wait)
        {
            return null;
        }

        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return PublisherEndpoints.Reply(context, StatusCodes.Status429TooManyRequests, Wire.Simple(false, "Too many id lookups; try again later"));
    }
}
