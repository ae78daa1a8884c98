/*
 * Sends malformed and oversized bodies to the user endpoints and checks both the refusal and that
 * the stored user is untouched. Body builds the bytes for a named case, with WithByte, Ids and
 * StatsOfLength as its tools, and the main test posts them and then reads the store directly. The
 * fixture is shared with other tests, so each test works on a new user id. The test of the
 * per-user reward bound starts its own service with a small limit.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Quillmere.LocalServices.Tests;

/// <summary>Bodies the service must refuse with a 4xx in the usual error form, storing nothing.</summary>
[Collection(ServiceCollection.Name)]
public sealed class BadBodyTests(ServiceFixture service)
{
    /// <summary>
    /// Encodes without a byte order mark, so the body holds the text alone.
    /// </summary>
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A body with one raw byte that is not UTF-8 where the marker stands.</summary>
    private static byte[] WithByte(string json, byte raw)
    {
        // The text on each side of the marker is encoded separately and the raw byte is put
        // between. Encoding it as a character would not do, since U+00FF becomes two valid bytes.
        // The marker must be present: an index of -1 makes the slice throw.
        var at = json.IndexOf('\u00a4', StringComparison.Ordinal);
        return [.. Utf8(json[..at]), raw, .. Utf8(json[(at + 1)..])];
    }

    /// <summary>
    /// The ids differ, so the count sent is the count to be stored: Ids(2) gives
    /// {"rewardIds":["R0","R1"]}.
    /// </summary>
    private static string Ids(int count) =>
        "{\"rewardIds\":[" + string.Join(',', Enumerable.Range(0, count).Select(i => "\"R" + i + "\"")) + "]}";

    /// <summary>
    /// The length is that of the statsData value, brackets included: 5 gives "[111]". The JSON
    /// around it adds 16 characters, so the body is always longer than the value. A length below 2
    /// throws.
    /// </summary>
    private static string StatsOfLength(int length) => "{\"statsData\":\"[" + new string('1', length - 2) + "]\"}";

    /// <summary>
    /// The second value is a name that Body turns into bytes, which keeps the test names readable.
    /// Malformed text expects 400 and anything over a bound expects 413.
    /// </summary>
    public static TheoryData<string, string, int> Cases() => new()
    {
        { "user/data", "raw 0xFF in statsData", 400 },
        { "user/new", "raw 0xFF in statsData", 400 },
        { "user/rewards", "raw 0xFF in a reward id", 400 },
        { "user/data", "raw 0xFF inside identityData", 400 },
        { "user/new", "raw 0xFF inside identityData", 400 },
        { "user/data", "raw 0xC3 cut short", 400 },
        { "user/data", "lone surrogate escape", 400 },
        { "user/rewards", "lone surrogate escape in a reward id", 400 },
        { "user/rewards", "one id over the request bound", 413 },
        { "user/data", "statsData one character over the bound", 413 },
        { "user/new", "statsData one character over the bound", 413 },
        { "user/data", "body over the size bound", 413 },
    };

    /// <summary>
    /// 0xFF occurs nowhere in valid UTF-8, and 0xC3 needs a continuation byte but is followed by a
    /// backslash. The surrogate cases are plain ASCII on the wire and go wrong only when the JSON
    /// escape is decoded. The last case makes the value as long as the whole body may be, so the
    /// JSON around it takes the body 16 bytes over.
    /// </summary>
    private static byte[] Body(string name) => name switch
    {
        "raw 0xFF in statsData" => WithByte("{\"statsData\":\"\u00a4\"}", 0xFF),
        "raw 0xFF in a reward id" => WithByte("{\"rewardIds\":[\"A\u00a4\"]}", 0xFF),
        "raw 0xFF inside identityData" => WithByte("{\"identityData\":\"{\\\"name\\\":\\\"\u00a4\\\"}\"}", 0xFF),
        "raw 0xC3 cut short" => WithByte("{\"statsData\":\"\\\"\u00a4\\\"\"}", 0xC3),
        "lone surrogate escape" => Utf8("{\"statsData\":\"\\\"\\ud800\\\"\"}"),
        "lone surrogate escape in a reward id" => Utf8("{\"rewardIds\":[\"\\ud800\"]}"),
        "one id over the request bound" => Utf8(Ids(ServiceLimits.DefaultMaxRewardIds + 1)),
        "statsData one character over the bound" => Utf8(StatsOfLength(ServiceLimits.DefaultMaxTextLength + 1)),
        "body over the size bound" => Utf8(StatsOfLength(ServiceLimits.DefaultMaxBodyBytes)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_body_is_refused_in_the_error_form_and_changes_nothing(string path, string body, int status)
    {
        var userId = ServiceFixture.NewUserId();
        // For "user/new" the user must not exist beforehand, or a wrongly created one could not be
        // told apart. The other paths get a user with known coins and stats to compare with
        // afterwards.
        var existing = path != "user/new";
        if (existing)
        {
            await service.CreateUser(userId, 10);
            await service.PostJson("user/data", userId, "{\"statsData\":\"{\\\"kept\\\":true}\"}");
        }

        var request = service.Request(HttpMethod.Post, path, userId);
        // Raw bytes are sent because a string content would encode the text again and lose the
        // broken byte. This content type sets no media type, so it is given by hand.
        request.Content = new ByteArrayContent(Body(body));
        request.Content.Headers.ContentType = new("application/json");

        // The client waits for the go-ahead, so a body the service refuses by its length is never half sent.
        request.Headers.ExpectContinue = true;
        var (response, reply) = await service.Send(request);

        Assert.Equal(status, (int)response.StatusCode);
        var error = JsonDocument.Parse(reply).RootElement;
        Assert.False(error.GetProperty("success").GetBoolean());
        Assert.NotEmpty(error.GetProperty("error").GetString()!);
        // Read from the store and not over HTTP, so the check does not depend on another endpoint.
        var stored = service.Host.Store.GetUser(userId);
        if (existing)
        {
            Assert.Equal(("{\"kept\":true}", 10), (stored!.StatsData, stored.Coins));
            Assert.Empty(stored.RewardIds);
        }
        else
        {
            Assert.Null(stored);
        }
    }

    /// <summary>
    /// The counterpart of the cases one over the bound: exactly at the bound both are accepted and
    /// stored in full.
    /// </summary>
    [Fact]
    public async Task Texts_and_lists_at_their_bounds_are_taken()
    {
        var userId = ServiceFixture.NewUserId();
        await service.CreateUser(userId, 0);

        var (data, _) = await service.Post("user/data", userId, StatsOfLength(ServiceLimits.DefaultMaxTextLength));
        var (rewards, _) = await service.Post("/user/rewards", userId, Ids(ServiceLimits.DefaultMaxRewardIds));

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (data.StatusCode, rewards.StatusCode));
        var stored = service.Host.Store.GetUser(userId)!;
        Assert.Equal(ServiceLimits.DefaultMaxTextLength, stored.StatsData.Length);
        Assert.Equal(ServiceLimits.DefaultMaxRewardIds, stored.RewardIds.Count);
    }

    [Fact]
    public async Task Reward_ids_stop_at_the_per_user_bound_whichever_way_they_arrive()
    {
        // A bound of 3 lets a handful of ids reach it.
        await using var small = await ServiceFixture.StartAsync(o => o with { Limits = new ServiceLimits { MaxRewardIdsPerUser = 3 } });
        var userId = ServiceFixture.NewUserId();
        await small.CreateUser(userId, 0);
        // Stores the first id and 5 coins, leaving room for two more ids.
        await small.PostJson("user/reward?amount=5&rewardId=FIRST", userId);

        // The app sends its whole list each time; ids already stored do not count twice.
        var (fits, _) = await small.Post("/user/rewards", userId, "{\"rewardIds\":[\"FIRST\",\"A\",\"B\",\"B\"]}");
        // FIRST, A and B already fill the three places, so C would be the fourth. The whole list
        // is refused.
        var (over, overBody) = await small.Post("/user/rewards", userId, "{\"rewardIds\":[\"FIRST\",\"A\",\"B\",\"C\"]}");
        // A single grant meets the same bound. Its 100 coins must not be paid either, which the
        // final coin count shows.
        var (grant, grantBody) = await small.Post("user/reward?amount=100&rewardId=SECOND", userId);
        // An id the user already has succeeds even when the list is full, but pays nothing again:
        // the coins stay at 5.
        var repeat = await small.PostJson("user/reward?amount=5&rewardId=FIRST", userId);

        Assert.Equal(HttpStatusCode.OK, fits.StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, over.StatusCode);
        Assert.Contains("at most 3", JsonDocument.Parse(overBody).RootElement.GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, grant.StatusCode);
        Assert.False(JsonDocument.Parse(grantBody).RootElement.GetProperty("success").GetBoolean());
        Assert.True(repeat.GetProperty("success").GetBoolean());
        var stored = small.Host.Store.GetUser(userId)!;
        Assert.Equal(["FIRST", "A", "B"], stored.RewardIds);
        Assert.Equal(5, stored.Coins);
    }
}
