/*
 * Sends requests with a missing, wrong or right key to each listed endpoint under several
 * spellings of its path, and compares the user's stored state before and after. Spell rewrites the
 * path, Raw sends it without the clean-up that Uri would apply, and State takes the snapshot to
 * compare. A second group varies only the Host header and checks that a foreign name is refused
 * before coins are credited. The service is shared with other tests, so each test works on a new
 * user id and never on shared records.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Quillmere.LocalServices.Tests;

/// <summary>The key guards every endpoint that routing can reach, whatever the path's spelling; only loopback names are answered.</summary>
[Collection(ServiceCollection.Name)]
public sealed class KeyCheckTests(ServiceFixture service)
{
    /// <summary>Every keyed endpoint, with a body or query that would change the user's state if it got through.</summary>
    private static readonly (string Method, string Path, string? Body)[] KeyedEndpoints =
    [
        ("GET", "/quillmere/user", null),
        ("POST", "/quillmere/user/new", "{\"coins\":5000}"),
        ("POST", "/quillmere/user/data", "{\"statsData\":\"{\\\"stolen\\\":true}\"}"),
        ("POST", "/quillmere/user/rewards", "{\"rewardIds\":[\"STOLEN\"]}"),
        ("POST", "/quillmere/user/coins?amount=1000", null),
        ("POST", "/quillmere/user/transaction?amount=1000", null),
        ("POST", "/quillmere/user/reward?amount=1000&rewardId=STOLEN", null),
        ("GET", "/quillmere/voucher?voucherId=WELCOME100", null),
        ("GET", "/quillmere/userid?twId=tw-{user}", null),
        ("PUT", "/quillmere/userid?twId=tw-{user}", null),
        ("GET", "/quillmere/userid/search?partialId={user}&recordIdString=user", null),
        ("GET", "/quillmere/puzzles/daily/260601", null),
        ("GET", "/quillmere/emoji", null),
        ("GET", "/quillmere/featuredsets", null),
        ("GET", "/quillmere/productdata", null),
        ("GET", "/quillmere/interstitialflags", null),
        ("GET", "/quillmere/bonussetsorder", null),
        ("GET", "/quillmere/achievementdefinitions", null),
        ("GET", "/announcements/fetch-announcements/QUILLMERE/ANDROID", null),
    ];

    /// <summary>
    /// These names are the cases of the switch in Spell; a name added here without a case there
    /// throws.
    /// </summary>
    private static readonly string[] Spellings = ["lower", "upper", "mixed", "doubled slashes", "encoded letters"];

    /// <summary>
    /// Crosses 19 endpoints with 5 spellings into 95 cases. The body is left out of the data, and
    /// the test looks it up again by method and path.
    /// </summary>
    public static TheoryData<string, string, string> EndpointSpellings()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (method, path, _) in KeyedEndpoints)
        {
            foreach (var spelling in Spellings)
            {
                data.Add(method, path, spelling);
            }
        }

        return data;
    }

    /// <summary>The path part spelled another way; the query stays as it is.</summary>
    private static string Spell(string pathAndQuery, string spelling)
    {
        var queryStart = pathAndQuery.IndexOf('?', StringComparison.Ordinal);
        var path = queryStart < 0 ? pathAndQuery : pathAndQuery[..queryStart];
        var query = queryStart < 0 ? "" : pathAndQuery[queryStart..];
        var segments = path.Split('/');
        // A leading slash makes the first segment empty. Empty segments are passed through, since
        // the changes read the first character and would throw on them; joining then restores the
        // slash.
        string EachSegment(Func<string, string> change) => string.Join('/', segments.Select(s => s.Length == 0 ? s : change(s)));

        // For "/quillmere/user" this gives "/Quillmere/User" when mixed, "//quillmere//user" with
        // doubled slashes and "/%71uillmere/%75ser" with encoded letters. A segment that starts
        // with a digit, such as 260601, stays unencoded.
        var spelled = spelling switch
        {
            "lower" => path,
            "upper" => path.ToUpperInvariant(),
            "mixed" => EachSegment(s => char.ToUpperInvariant(s[0]) + s[1..]),
            "doubled slashes" => path.Replace("/", "//", StringComparison.Ordinal),
            "encoded letters" => EachSegment(s => char.IsAsciiLetter(s[0]) ? "%" + ((int)s[0]).ToString("x2", CultureInfo.InvariantCulture) + s[1..] : s),
            _ => throw new ArgumentOutOfRangeException(nameof(spelling)),
        };
        return spelled + query;
    }

    /// <summary>A request sent with its path exactly as written: no unescaping, no dot or slash clean-up.</summary>
    private HttpRequestMessage Raw(string method, string pathAndQuery, string userId, string? apiKey, string? body)
    {
        // By default Uri would turn %71 back into q, and the encoded spelling would never reach
        // the service. Only scheme, host and port come from the base URL, because the paths bring
        // their own prefix and one of them lies outside /quillmere.
        var uri = new Uri(
            service.Host.BaseUrl.GetLeftPart(UriPartial.Authority) + pathAndQuery,
            new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        var request = new HttpRequestMessage(new HttpMethod(method), uri);
        if (apiKey is not null)
        {
            request.Headers.TryAddWithoutValidation("x-api-key", apiKey);
        }

        request.Headers.TryAddWithoutValidation("mw-userId", userId);
        request.Headers.TryAddWithoutValidation("mw-transactionId", "tx-" + Guid.NewGuid().ToString("N"));
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        return request;
    }

    /// <summary>
    /// Serialises what the keyed writes could alter, including the twId link that the PUT would
    /// create. Comparing text compares the contents of the reward list too, not just its reference.
    /// </summary>
    private string State(string userId)
    {
        var user = service.Host.Store.GetUser(userId)!;
        return JsonSerializer.Serialize(new
        {
            user.Coins,
            user.TransactionCount,
            user.StatsData,
            user.RewardIds,
            Link = service.Host.Store.FindLink("twId", "tw-" + userId),
        });
    }

    [Theory]
    [MemberData(nameof(EndpointSpellings))]
    public async Task Every_spelling_of_a_keyed_path_needs_the_key(string method, string path, string spelling)
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 10);
        // The word "kept" marks the user's data, so a refused reply that leaks the record can be
        // recognised by it.
        await service.PostJson("user/data", userId, "{\"statsData\":\"{\\\"kept\\\":true}\"}");
        var before = State(userId);
        // GET and PUT share the userid path, so the method is needed to find one entry. Single
        // fails if a pair is ever listed twice.
        var body = KeyedEndpoints.Single(e => e.Method == method && e.Path == path).Body;
        // The user id goes in before spelling; the placeholder stands only in queries, which Spell
        // leaves alone.
        var spelled = Spell(path.Replace("{user}", userId, StringComparison.Ordinal), spelling);

        var withoutKey = await service.Send(Raw(method, spelled, userId, apiKey: null, body));
        var wrongKey = await service.Send(Raw(method, spelled, userId, apiKey: "not-the-key", body));

        Assert.Equal(HttpStatusCode.Forbidden, withoutKey.Response.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, wrongKey.Response.StatusCode);
        Assert.DoesNotContain("kept", withoutKey.Body + wrongKey.Body, StringComparison.Ordinal);
        Assert.Equal(before, State(userId));

        // With the key the same spelling reaches the endpoint, so the refusals above came from the key check.
        var withKey = await service.Send(Raw(method, spelled, userId, LocalServicesOptions.DefaultApiKey, body));
        // Other statuses are accepted, because the point is only that routing found the endpoint
        // and the key check let the request through.
        Assert.NotEqual(HttpStatusCode.Forbidden, withKey.Response.StatusCode);
        Assert.NotEqual(HttpStatusCode.NotFound, withKey.Response.StatusCode);
    }

    public static TheoryData<string> ProbeSpellings() => new(Spellings);

    [Theory]
    [MemberData(nameof(ProbeSpellings))]
    public async Task The_bare_probe_passes_without_a_key_header_but_not_with_a_wrong_key(string spelling)
    {
        // Unlike the keyed endpoints, this path accepts a missing key, yet a key that is sent must
        // still be right. Both halves have to hold for each spelling.
        var path = Spell("/quillmere/minimumbuild", spelling);

        var bare = await service.Send(Raw("GET", path, ServiceFixture.NewUserId(), apiKey: null, body: null));
        var wrong = await service.Send(Raw("GET", path, ServiceFixture.NewUserId(), apiKey: "not-the-key", body: null));

        Assert.Equal(HttpStatusCode.OK, bare.Response.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, wrong.Response.StatusCode);
    }

    [Theory]
    [InlineData("evil.example", false)]
    [InlineData("evil.example:{port}", false)]
    [InlineData("127.0.0.1.evil.example:{port}", false)]
    [InlineData("localhost.evil.example:{port}", false)]
    [InlineData("attacker.localhost:{port}", false)]
    [InlineData("10.0.0.1:{port}", false)]
    [InlineData("[fe80::1]:{port}", false)]
    [InlineData("127.0.0.1:{port}", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("localhost:{port}", true)]
    [InlineData("LocalHost", true)]
    [InlineData("[::1]:{port}", true)]
    public async Task Only_a_loopback_host_name_is_answered(string host, bool answered)
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 10);
        var request = service.Request(HttpMethod.Post, "user/coins?amount=1000", userId, "unused");
        // Only the header changes; the connection still goes to the service's real address, so the
        // refusal comes from the service and not from name resolution.
        request.Headers.Host = host.Replace("{port}", service.Host.BaseUrl.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

        var (response, body) = await service.Send(request);

        Assert.Equal(answered ? HttpStatusCode.OK : HttpStatusCode.BadRequest, response.StatusCode);
        // An answered request credits 1000 to the 10 coins, giving 1010. A refused one must leave
        // 10, which shows that the host is checked before the handler acts.
        Assert.Equal(answered ? 1010 : 10, service.Host.Store.GetUser(userId)!.Coins);
        if (!answered)
        {
            Assert.Equal("Invalid host", JsonDocument.Parse(body).RootElement.GetProperty("error").GetString());
        }
    }
}
