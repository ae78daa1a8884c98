/*
 * Drives the id lookup and search endpoints past their budgets and checks which request is the
 * first to get 429. Each test starts a service of its own, because a budget spent by one test
 * would otherwise be missing in the next. Requests can come from many client addresses, since a
 * search may bind its socket to any loopback address before it connects. A window is ended by
 * moving the service's clock, so no test waits for real time.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillmere.LocalServices.Tests;

/// <summary>Id lookups and searches share budgets per client address, per user id and for all, refilled by the service's clock.</summary>
public sealed class IdLookupLimitTests
{
    /// <summary>A client that speaks from the given loopback address (any of 127.0.0.0/8 is this machine).</summary>
    private static HttpClient From(IPAddress source) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address that the service sees; port 0
                // lets the system pick a free port.
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, cancellationToken);
                // From here the stream owns the socket and closes it with the connection. If
                // binding or connecting fails there is no owner yet, so the catch block disposes
                // of it.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    });

    private static async Task<HttpStatusCode> SearchFrom(ServiceFixture service, int source, string userId)
    {
        using var client = From(new IPAddress([127, 0, (byte)(source / 250), (byte)(1 + (source % 250))]));
        using var request = service.Request(HttpMethod.Get, "userid/search?partialId=" + userId + "&recordIdString=user", userId);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// In each row one budget is far smaller than the other two, and the flags keep requests from
    /// sharing anything that would spend another budget first. The row therefore shows that this
    /// one budget bites.
    /// </summary>
    public static TheoryData<bool, bool, int, int, int> Budgets => new()
    {
        // a new address each time, a new user id each time, per-address budget, per-user budget, budget for all
        { true, false, 100, 3, 100 },
        { true, true, 100, 100, 4 },
        { false, true, 3, 100, 100 },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public async Task Many_addresses_or_user_ids_still_meet_a_budget(bool newAddress, bool newUserId, int perAddress, int perUser, int forAll)
    {
        await using var service = await ServiceFixture.StartAsync(o => o with
        {
            Limits = new ServiceLimits
            {
                IdLookupsPerWindow = perAddress,
                IdLookupsPerUserPerWindow = perUser,
                IdLookupsPerWindowForAll = forAll,
                IdLookupWindow = TimeSpan.FromMinutes(1),
            },
        });
        var fixedUser = ServiceFixture.NewUserId();
        // The smallest budget decides. In the first row that is 3, so six requests are sent and
        // the last three must be refused.
        var allowed = Math.Min(perAddress, Math.Min(perUser, forAll));
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < allowed + 3; i++)
        {
            statuses.Add(await SearchFrom(service, newAddress ? i : 0, newUserId ? ServiceFixture.NewUserId() : fixedUser));
        }

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, allowed).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)), statuses);

        service.Clock.Now += TimeSpan.FromMinutes(1);
        Assert.Equal(HttpStatusCode.OK, await SearchFrom(service, 7, fixedUser));
    }

    [Fact]
    public async Task The_defaults_bound_a_thousand_loopback_addresses_to_the_ceiling_for_all()
    {
        await using var service = await ServiceFixture.StartAsync(o => o);
        var answered = 0;
        // Address and user id are new for each request, so those two budgets see one request
        // apiece and only the ceiling for all can refuse. The test needs that ceiling to be below
        // 1000.
        for (var source = 0; source < 1000; source++)
        {
            if (await SearchFrom(service, source, ServiceFixture.NewUserId()) == HttpStatusCode.OK)
            {
                answered++;
            }
        }

        Assert.Equal(ServiceLimits.DefaultIdLookupsPerWindowForAll, answered);
    }

    [Fact]
    public async Task Lookups_and_searches_past_the_budget_answer_429_until_the_window_turns()
    {
        await using var service = await ServiceFixture.StartAsync(o => o with
        {
            Limits = new ServiceLimits { IdLookupsPerWindow = 3, IdLookupWindow = TimeSpan.FromMinutes(1) },
        });
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 0);
        // A new user id for each call keeps the per-user budget out of play, so the calls add up
        // only by address. ContinueWith runs after the reply is there, so reading Result does not
        // block.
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
        // The clock has not moved since the window began, so the full minute is left to wait.
        Assert.Equal(TimeSpan.FromMinutes(1), refused.Headers.RetryAfter!.Delta);
        Assert.Equal(HttpStatusCode.TooManyRequests, await Lookup("userid?twId=1"));

        // Other endpoints are not limited.
        Assert.Equal(HttpStatusCode.OK, (await service.Get("user", userId)).Response.StatusCode);
        // Linking uses the same path as the lookup but with PUT, and still passes while lookups
        // are refused.
        var link = await service.Send(service.Request(HttpMethod.Put, "userid?twId=tw-" + userId, userId, "unused"));
        Assert.Equal(HttpStatusCode.OK, link.Response.StatusCode);

        // One second short of the window the budget is still spent; the next second reaches the
        // full minute and frees it.
        service.Clock.Now += TimeSpan.FromSeconds(59);
        Assert.Equal(HttpStatusCode.TooManyRequests, await Lookup("userid?twId=1"));
        service.Clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.OK, await Lookup("userid?twId=1"));
    }
}
