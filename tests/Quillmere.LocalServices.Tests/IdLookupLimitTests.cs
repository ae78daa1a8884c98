using System.Net;

namespace Quillmere.LocalServices.Tests;

/// <summary>Id lookups and searches share one budget per client, refilled by the service's clock.</summary>
public sealed class IdLookupLimitTests
{
    [Fact]
    public async Task Lookups_and_searches_past_the_budget_answer_429_until_the_window_turns()
    {
        await using var service = await ServiceFixture.StartAsync(o => o with
        {
            Limits = new ServiceLimits { IdLookupsPerWindow = 3, IdLookupWindow = TimeSpan.FromMinutes(1) },
        });
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 0);
        Task<HttpStatusCode> Lookup(string query) =>
            service.Get(query, ServiceFixture.NewUserId()).ContinueWith(t => t.Result.Response.StatusCode, TaskScheduler.Default);

        // Requests without the key are refused before they spend any of it.
        var unkeyed = await service.Send(service.Request(HttpMethod.Get, "userid?twId=1", userId, apiKey: "wrong"));
        Assert.Equal(HttpStatusCode.Forbidden, unkeyed.Response.StatusCode);

        Assert.Equal(HttpStatusCode.OK, await Lookup("userid?twId=1"));
        Assert.Equal(HttpStatusCode.OK, await Lookup("userid/search?partialId=" + userId + "&recordIdString=user"));
        Assert.Equal(HttpStatusCode.OK, await Lookup("userid?facebookId=2"));

        var (refused, body) = await service.Get("userid/search?partialId=" + userId + "&recordIdString=user", userId);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Contains("\"success\":false", body, StringComparison.Ordinal);
        Assert.False(refused.Headers.Contains("mw-userId"));
        Assert.Equal(TimeSpan.FromMinutes(1), refused.Headers.RetryAfter!.Delta);
        Assert.Equal(HttpStatusCode.TooManyRequests, await Lookup("userid?twId=1"));

        // Other endpoints are not limited.
        Assert.Equal(HttpStatusCode.OK, (await service.Get("user", userId)).Response.StatusCode);
        var link = await service.Send(service.Request(HttpMethod.Put, "userid?twId=tw-" + userId, userId, "unused"));
        Assert.Equal(HttpStatusCode.OK, link.Response.StatusCode);

        service.Clock.Now += TimeSpan.FromSeconds(59);
        Assert.Equal(HttpStatusCode.TooManyRequests, await Lookup("userid?twId=1"));
        service.Clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.OK, await Lookup("userid?twId=1"));
    }
}
