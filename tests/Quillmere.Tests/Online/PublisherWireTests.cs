/*
 * Pins the JSON exchanged with the publisher service, using plain strings and no network. Writing
 * must give the exact text, members in order; reading goes through TryParse, which reports a bad
 * body by returning false. IdentityData is covered as well, since it travels as JSON text inside
 * the user record.
 */
using Managers;

namespace Quillmere.Tests.Online;

public sealed class PublisherWireTests
{
    [Fact]
    public void A_user_record_body_carries_all_twelve_members_in_order_with_unset_ones_empty()
    {
        // The identity data is JSON held in a string, so its quotes are escaped once more in the
        // body. Unset strings are written as "" and not as null.
        string json = PublisherWire.Write(new ApiUserRecord { coins = -1, identityData = "{\"twid\":\"7\"}" });

        Assert.Equal(
            "{\"success\":false,\"error\":\"\",\"recordExists\":false,\"coins\":-1,\"statsData\":\"\",\"puzzleStatusData\":\"\","
            + "\"anonymousUserId\":\"\",\"rewardIds\":[],\"userAchievementsData\":\"\",\"bonusPuzzleStatusData\":\"\","
            + "\"identityData\":\"{\\\"twid\\\":\\\"7\\\"}\",\"subscriptionData\":\"\"}",
            json);
    }

    [Fact]
    public void A_rewards_body_with_no_rewards_is_an_empty_array()
    {
        Assert.Equal("{\"rewardIds\":[]}", PublisherWire.Write(new ApiRewardsRecord()));
    }

    [Fact]
    public void Reading_ignores_unknown_members_and_leaves_missing_ones_at_their_defaults()
    {
        // The unknown member holds a nested object and array, so the reader has to skip a whole
        // value and still find rewardIds after it.
        Assert.True(PublisherWire.TryParse("{\"success\":true,\"coins\":12,\"extra\":{\"a\":[1]},\"rewardIds\":[\"R1\",\"R2\"]}", out ApiUserRecord record));

        Assert.True(record.success);
        Assert.Equal(12, record.coins);
        Assert.Equal(["R1", "R2"], record.rewardIds);
        Assert.False(record.recordExists);
        Assert.Equal(string.Empty, record.statsData);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("[true]")]
    [InlineData("{\"success\":\"true\"}")]
    [InlineData("{\"success\":true,\"coins\":1.5}")]
    [InlineData("{\"success\":true,\"coins\":4294967296}")]
    [InlineData("{\"success\":true,\"rewardIds\":[1]}")]
    [InlineData("{\"success\":true,\"statsData\":{}}")]
    public void Malformed_replies_do_not_parse(string body)
    {
        // Types are not converted: "true" is no boolean, 1.5 is no integer, and 4294967296, which
        // is 2 to the power 32, does not fit in 32 bits. One bad member spoils the whole reply.
        Assert.False(PublisherWire.TryParse(body, out ApiUserRecord _));
    }

    [Fact]
    public void An_error_member_is_noticed_even_when_empty()
    {
        // hasError reflects whether the member is present and not what it says, so an empty error
        // gives true and an absent one false.
        Assert.True(PublisherWire.TryParse("{\"success\":false,\"error\":\"\"}", out PostUserCoinsApiResponse withError));
        Assert.True(PublisherWire.TryParse("{\"success\":false}", out PostUserCoinsApiResponse without));

        Assert.True(withError.hasError);
        Assert.False(without.hasError);
    }

    [Theory]
    [InlineData("{\"twid\":\"1\",\"twRefreshToken\":\"t\",\"fbid\":\"f\"}", "1", "t", "f")]
    [InlineData("{\"twid\":\"1\"}", "1", "", "")]
    public void Identity_data_round_trips(string json, string twid, string token, string fbid)
    {
        IdentityData data = IdentityData.FromJson(json)!;

        Assert.Equal((twid, token, fbid), (data.twid, data.twRefreshToken, data.fbid));
        // Comparing the written texts also covers the members the input left out: they read as
        // empty and must stay the same after another pass.
        Assert.Equal(data.ToJson(), IdentityData.FromJson(data.ToJson())!.ToJson());
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"twid\":5}")]
    public void Unreadable_identity_data_is_no_data(string json)
    {
        // Bad input gives null and no exception, even when only the type of twid is wrong, so
        // callers have to check for null.
        Assert.Null(IdentityData.FromJson(json));
    }
}
