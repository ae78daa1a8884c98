/*
 * Wraps the platform's HTTP calls for tests that already have a running ServiceFixture. The other
 * calls go through Send, which adds the bearer token and parses the reply. Guest, Account and
 * LoginId assert success on their way, because their results are useless without it, while
 * Register and Login hand back the status so that a test can also expect a refusal.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Quillmere.LocalServices.Tests;

/// <summary>The platform backend's calls as the client makes them, against one service.</summary>
public sealed class PlatformCalls(ServiceFixture service)
{
    /// <summary>
    /// Disposing the request disposes its content too, so a content object serves one call only.
    /// The response is left undisposed because the caller receives it, for instance to read
    /// headers.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Send(HttpMethod method, string path, string? bearer = null, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(service.Host.PlatformHost + path)) { Content = content };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        var response = await service.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty reply gives a default element, whose ValueKind is Undefined and on which
        // GetProperty throws. Clone makes the element independent of the document it was parsed
        // from.
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone(), response);
    }

    public static FormUrlEncodedContent Form(params (string Key, string Value)[] pairs) =>
        new(pairs.Select(p => new KeyValuePair<string, string>(p.Key, p.Value)));

    public async Task<(string Access, long Id)> Guest()
    {
        var (status, token, _) = await Send(HttpMethod.Post, "/basic/auth/token", content: Form(("grant_type", "guest")));
        Assert.Equal(HttpStatusCode.OK, status);
        var access = token.GetProperty("access_token").GetString()!;
        var (_, me, _) = await Send(HttpMethod.Get, "/basic/accounts/me", access);
        return (access, me.GetProperty("id").GetInt64());
    }

    /// <summary>
    /// The bearer names the account that receives the credentials. A null oldPassword leaves the
    /// field out of the form, which differs from sending it empty.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Register(string bearer, string email, string password, string? oldPassword = null) =>
        Send(HttpMethod.Post, "/basic/accounts/register", bearer, oldPassword is null
            ? Form(("email", email), ("password", password))
            : Form(("email", email), ("password", password), ("oldPassword", oldPassword)));

    /// <summary>A guest given e-mail credentials; its id.</summary>
    public async Task<(string Access, long Id)> Account(string email, string password)
    {
        // The token and id returned are those the guest had before registering, so a test can
        // compare the id with what LoginId later reaches.
        var guest = await Guest();
        var (status, _, _) = await Register(guest.Access, email, password);
        Assert.Equal(HttpStatusCode.OK, status);
        return guest;
    }

    /// <summary>
    /// The same token endpoint takes this grant as JSON and the guest grant as a form. The
    /// anonymous type's member names become the JSON names unchanged, so renaming one changes the
    /// request.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Login(string username, string password) =>
        Send(HttpMethod.Post, "/basic/auth/token", content: new StringContent(
            JsonSerializer.Serialize(new { grant_type = "password", username, password, customerScoped = false }), Encoding.UTF8, "application/json"));

    /// <summary>The account id a password login reaches; the login must succeed.</summary>
    public async Task<long> LoginId(string username, string password)
    {
        var (status, token, _) = await Login(username, password);
        Assert.Equal(HttpStatusCode.OK, status);
        var (_, me, _) = await Send(HttpMethod.Get, "/basic/accounts/me", token.GetProperty("access_token").GetString());
        return me.GetProperty("id").GetInt64();
    }

    /// <summary>
    /// Escaping matters for addresses with reserved characters: a+b@x is sent as a%2Bb%40x, whereas
    /// a bare plus in a query is commonly read as a space.
    /// </summary>
    public async Task<bool> IsAvailable(string email)
    {
        var (_, body, _) = await Send(HttpMethod.Get, "/basic/accounts/available?email=" + Uri.EscapeDataString(email));
        return body.GetProperty("available").GetBoolean();
    }
}
