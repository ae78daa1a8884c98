/*
 * Posts members to the newsletter endpoint of a service started with or without a mailing-list key
 * and checks the status and body of the reply. The Post helper builds the whole request, so that
 * each refusal case can change one part of it: credentials, body, method or content type. The last
 * test needs no service and checks only the text of the options. Each of the others starts its own
 * service, so addresses signed up in one are not members in another.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Quillmere.LocalServices.Tests;

/// <summary>The newsletter's mailing-list endpoint: Basic authorisation with the service's key, one JSON member a POST.</summary>
public sealed class MailingListTests
{
    /// <summary>
    /// A constant, because the InlineData attributes below use it and accept nothing else.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef-tst1";
    private const string Path = "3.0/lists/quillmere-news/members/";

    private static async Task<(HttpStatusCode Status, string Body)> Post(ServiceFixture service, string? user, string? key, string body, string method = "POST", string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(service.Host.BaseUrl, Path));
        // A null key leaves out the Authorization header altogether, while any other value is sent
        // as user:key in Base64, even when it is wrong.
        if (key is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.ASCII.GetBytes(user + ":" + key)));
        }

        request.Content = new StringContent(body, Encoding.UTF8, contentType);
        using var reply = await service.Http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_new_address_joins_pending_and_the_same_address_again_is_a_member_that_exists()
    {
        await using var service = await ServiceFixture.StartAsync(o => o with { MailingListApiKey = Key });
        var first = await Post(service, "apikey", Key, "{\"email_address\":\"a+b@x.y.z\",\"status\":\"pending\"}");
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Contains("\"status\":\"pending\"", first.Body, StringComparison.Ordinal);

        // The second address differs only in case and still counts as the same member, so the
        // comparison must ignore case.
        var again = await Post(service, "apikey", Key, "{\"email_address\":\"A+B@X.Y.Z\",\"status\":\"pending\"}");
        Assert.Equal(HttpStatusCode.BadRequest, again.Status);
        Assert.Contains("Member Exists", again.Body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row spoils one thing and keeps the rest valid, so the status can be traced to it: wrong
    /// key, no header, no status, address without an at sign, broken JSON, wrong content type,
    /// wrong method.
    /// </summary>
    [Theory]
    [InlineData("apikey", "wrong-key", "{\"email_address\":\"c@x.y\",\"status\":\"pending\"}", "POST", "application/json", HttpStatusCode.Unauthorized)]
    [InlineData(null, null, "{\"email_address\":\"c@x.y\",\"status\":\"pending\"}", "POST", "application/json", HttpStatusCode.Unauthorized)]
    [InlineData("apikey", Key, "{\"email_address\":\"c@x.y\"}", "POST", "application/json", HttpStatusCode.BadRequest)]
    [InlineData("apikey", Key, "{\"email_address\":\"no-at-sign\",\"status\":\"pending\"}", "POST", "application/json", HttpStatusCode.BadRequest)]
    [InlineData("apikey", Key, "not json", "POST", "application/json", HttpStatusCode.BadRequest)]
    [InlineData("apikey", Key, "{\"email_address\":\"c@x.y\",\"status\":\"pending\"}", "POST", "text/plain", HttpStatusCode.BadRequest)]
    [InlineData("apikey", Key, "{\"email_address\":\"c@x.y\",\"status\":\"pending\"}", "PUT", "application/json", HttpStatusCode.NotFound)]
    public async Task A_request_without_the_key_or_a_proper_member_is_refused(string? user, string? key, string body, string method, string contentType, HttpStatusCode expected)
    {
        await using var service = await ServiceFixture.StartAsync(o => o with { MailingListApiKey = Key });
        Assert.Equal(expected, (await Post(service, user, key, body, method, contentType)).Status);
    }

    [Fact]
    public async Task Without_a_configured_key_nobody_is_signed_up()
    {
        await using var service = await ServiceFixture.StartAsync(o => o);
        // The request does carry an Authorization header, so the refusal is not merely the answer
        // to a missing one.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(service, "apikey", "", "{\"email_address\":\"c@x.y\",\"status\":\"pending\"}")).Status);
    }

    [Fact]
    public void The_options_text_names_no_key()
    {
        var options = new LocalServicesOptions { DataFolder = "/tmp/x", ApiKey = "publisher-secret-0001", MailingListApiKey = Key };
        // The options are a record, whose generated text would print each public property with its
        // value. The text must say that the mailing list is on without showing the key that turns
        // it on.
        string text = options.ToString();
        Assert.DoesNotContain(Key, text, StringComparison.Ordinal);
        Assert.DoesNotContain("publisher-secret-0001", text, StringComparison.Ordinal);
        Assert.Contains("MailingList = on", text, StringComparison.Ordinal);
    }
}
