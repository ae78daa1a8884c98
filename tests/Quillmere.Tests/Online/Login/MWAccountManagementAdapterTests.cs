/*
 * Checks how the adapter decides whether an account is linked to a provider: for Facebook it asks
 * the publisher, first for the account's publisher id and then whether that id has a Facebook
 * record, and for Google it sends nothing. A fake HTTP client plays the publisher and picks its
 * reply by request path. Outcome and requests are folded into one string, so each row of Cases
 * fixes both the answer and the exact calls that led to it.
 */
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Quillmere.Engine.Platform;
using TwickExtensions.AccountManagement;

namespace Quillmere.Tests.Online.Login;

/// <summary>The account screens' question whether an account is linked to the social network, answered by the publisher service.</summary>
public sealed class MWAccountManagementAdapterTests
{
    /// <summary>
    /// The fake lookup returns this id and the expected search query repeats it, which proves that
    /// the second request uses the first one's answer.
    /// </summary>
    private const string PublisherId = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The id travels in the mw-userId header and the body reports success either way. An empty id
    /// therefore means "no match", not a failure.
    /// </summary>
    private static HttpResponse Linked(string id)
    {
        var reply = FakeHttpClient.Json("{\"success\":true}");
        return new HttpResponse
        {
            StatusCode = reply.StatusCode,
            Body = reply.Body,
            Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = "application/json", ["mw-userId"] = id },
        };
    }

    /// <summary>
    /// A "-" marks a search that must not happen. The fake would answer it with 500, and the
    /// request would also show up in the expected list.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // the id lookup's answer, the search's answer, then the outcome and the requests made
        { "unlinked", "-", "no | GET userid?twId=77" },
        { "linked", "found", "yes | GET userid?twId=77, GET userid/search?partialId=" + PublisherId + "&recordIdString=facebook" },
        { "linked", "not found", "no | GET userid?twId=77, GET userid/search?partialId=" + PublisherId + "&recordIdString=facebook" },
        { "lookup fails", "-", "error Error while attempting to FetchUserIdFromTarnwickId | GET userid?twId=77" },
        { "linked", "fails", "error Error while attempting to FetchDoesFacebookRecordExistForPartialMWID | GET userid?twId=77, GET userid/search?partialId=" + PublisherId + "&recordIdString=facebook" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_social_link_is_the_publisher_s_to_say(string lookup, string search, string expected)
    {
        // AbsolutePath leaves the query out, so the ending alone tells userid/search from userid.
        var http = new FakeHttpClient(request => new Uri(request.Url).AbsolutePath.EndsWith("/search", StringComparison.Ordinal)
            ? search switch
            {
                "found" => Linked("someone"),
                "not found" => Linked(""),
                _ => FakeHttpClient.Respond(500),
            }
            : lookup switch
            {
                "unlinked" => Linked(""),
                "linked" => Linked(PublisherId),
                _ => FakeHttpClient.Respond(500),
            });
        using var rig = new OnlineRig(http);
        var adapter = rig.Headless.Host.CreateObject("Adapter").AddComponent(new MWAccountManagementAdapter { Api = rig.Api });

        Promise<bool> answer = adapter.DoesUserHaveThirdParty(new User { id = 77 }, AuthThirdParty.Facebook);
        Assert.True(rig.Headless.RunUntil(() => answer.IsCompleted, realTimeout: TimeSpan.FromSeconds(20)));
        // Further frames run before the requests are read, so one sent late would still be
        // counted.
        rig.Headless.RunFrames(3);

        Exception? error = null;
        bool? value = null;
        // The handlers are attached after completion and must run at once, because the next line
        // already reads what they set.
        answer.Then(v => value = v).Error(e => error = e);
        string outcome = error is null ? (value == true ? "yes" : "no") : "error " + error.Message;
        // Cuts off the API root, so a request reads "GET userid?twId=77" whatever the configured
        // address.
        string requests = string.Join(", ", http.Requests.Select(r => r.Method + " " + r.Url[(rig.Settings.ApiUrl.Length)..]));
        Assert.Equal(expected, outcome + " | " + requests);
        if (error is not null)
        {
            Assert.IsType<ErrorCode>(error);
        }
    }

    [Fact]
    public void Another_provider_is_the_account_s_own_list_with_no_request()
    {
        var http = new FakeHttpClient();
        using var rig = new OnlineRig(http);
        var adapter = rig.Headless.Host.CreateObject("Adapter").AddComponent(new MWAccountManagementAdapter { Api = rig.Api });

        Promise<bool> answer = adapter.DoesUserHaveThirdParty(new User { id = 77 }, AuthThirdParty.Google);

        bool? value = null;
        answer.Then(v => value = v);
        // A null value fails this assertion too, so the promise must already be answered without a
        // frame having run.
        Assert.False(value);
        Assert.Empty(http.Requests);
    }
}
