/*
 * Tests how the requester builds its requests, sorts replies into success and failure and renews a
 * token, and which bodies the auth service posts through it. Replies are queued in the order in
 * which the requests will go out; once the queue is empty the fake answers with an empty JSON
 * object, so tests that only look at what was sent queue nothing. Call and Failure both run the
 * host until the promise settles, then insist on a value or on an error. _http.Requests keeps the
 * sent requests in order for the checks afterwards.
 */
using System.Text;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Quillmere.Engine.Platform;

namespace Quillmere.PlatformSdk.Tests;

public sealed class RequesterTests : IDisposable
{
    private readonly FakeHttpClient _http;
    private readonly SdkRig _rig;
    private readonly Queue<HttpResponse> _replies = new();
    private readonly PlatformRequester _requester;

    public RequesterTests()
    {
        _http = new FakeHttpClient(_ => _replies.Count > 0 ? _replies.Dequeue() : FakeHttpClient.Json("{}"));
        _rig = new SdkRig(_http);
        _requester = new PlatformRequester("http://backend", PlatformService.TokenStorage, null) { Cid = "c1", Pid = "p1" };
        // The instance is discarded, so what counts is what its constructor does with the
        // requester. The renewal test makes no auth service of its own and still expects a refresh
        // request to go out.
        _ = new AuthService(_requester);
        _requester.Token = new AccessToken(PlatformService.TokenStorage, "c1", "p1", "tok", "ref", DateTime.UtcNow.AddDays(5));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A failed promise fails the test here, so callers that ignore the returned value still check
    /// for success.
    /// </summary>
    private T Call<T>(Promise<T> promise)
    {
        _rig.Settle(promise);
        return SdkRig.ValueOf(promise);
    }

    /// <summary>
    /// The counterpart of Call: a promise that succeeds fails the test.
    /// </summary>
    private Exception Failure<T>(Promise<T> promise)
    {
        _rig.Settle(promise);
        return SdkRig.ErrorOf(promise);
    }

    /// <summary>
    /// An empty cid removes the project header along with the client header, although Pid is still
    /// "p1". The fifth column is null in each row and the test ignores it. The header names are
    /// listed in the order in which they must be sent.
    /// </summary>
    public static TheoryData<string, bool, string?, string?, string?, string[]> Headers => new()
    {
        // cid, auth, time override, language → expected header names in order
        { "c1", true, null, null, null, new[] { "Accept", "X-KS-CLIENTID", "X-KS-PROJECTID", "Authorization" } },
        { "", true, null, null, null, new[] { "Accept", "Authorization" } },
        { "c1", false, null, null, null, new[] { "Accept", "X-KS-CLIENTID", "X-KS-PROJECTID" } },
        { "c1", false, "2026-03-01T12:00:00Z", "en", null, new[] { "Accept", "X-KS-CLIENTID", "X-KS-PROJECTID", "X-KS-TIME", "Accept-Language" } },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_standard_headers_follow_the_call(string cid, bool auth, string? timeOverride, string? language, string? unused, string[] expected)
    {
        _ = unused;
        _requester.Cid = cid;
        _requester.TimeOverride = timeOverride;
        _requester.Language = language;

        Call(_requester.Request<EmptyResponse>(Method.GET, "/basic/accounts/me", null, auth));

        var request = Assert.Single(_http.Requests);
        Assert.Equal(expected, request.Headers.Keys);
        Assert.Equal("http://backend/basic/accounts/me", request.Url);
        if (auth)
        {
            Assert.Equal("Bearer tok", request.Headers["Authorization"]);
        }
    }

    [Fact]
    public void A_full_url_is_sent_unchanged()
    {
        // An address that is already complete must not get the backend's address put in front of
        // it.
        Call(_requester.Request<EmptyResponse>(Method.GET, "https://elsewhere/x", null, false));
        Assert.Equal("https://elsewhere/x", Assert.Single(_http.Requests).Url);
    }

    [Fact]
    public void Status_299_succeeds_and_300_fails_with_the_parsed_error()
    {
        // 299 and 300 are the two sides of the border: the first body is read as the requested
        // type, the second as an error description.
        _replies.Enqueue(FakeHttpClient.Json("{\"id\":5}", 299));
        Assert.Equal(5, Call(_requester.Request<User>(Method.GET, "/basic/accounts/me", null, true)).id);

        _replies.Enqueue(FakeHttpClient.Json("{\"status\":300,\"service\":\"inventory\",\"error\":\"NotFound\",\"message\":\"m\"}", 300));
        var error = Assert.IsType<PlatformRequesterException>(Failure(_requester.Request<User>(Method.GET, "/basic/accounts/me", null, true)));
        Assert.Equal(300, error.Status);
        Assert.Equal("NotFound", error.Error!.error);
        // The status, service and error name of the parsed body all reappear in the code's text.
        Assert.Equal("300:3:inventory:0:NotFound", new ErrorCode(error.Error).ToString());
    }

    [Fact]
    public void A_success_body_that_does_not_parse_fails_the_call_instead_of_leaving_it_pending()
    {
        // The HTTP status says success, so the failure comes only from reading the body. The
        // exception therefore carries status 200 with the parser's error inside.
        _replies.Enqueue(FakeHttpClient.Json("{not json", 200));

        var error = Assert.IsType<PlatformRequesterException>(Failure(_requester.Request<User>(Method.GET, "/basic/accounts/me", null, true)));

        Assert.Equal(200, error.Status);
        // Accepts subclasses, because the JSON reader may throw a type derived from JsonException.
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(error.InnerException);
    }

    [Fact]
    public void An_invalid_token_renews_once_and_a_second_rejection_fails_keeping_the_new_token()
    {
        const string rejected = "{\"error\":\"InvalidTokenError\"}";
        // Three replies for a single call: the rejection, the new token pair, and the rejection of
        // the repeated request.
        _replies.Enqueue(FakeHttpClient.Json(rejected, 401));
        _replies.Enqueue(FakeHttpClient.Json("{\"access_token\":\"tok2\",\"refresh_token\":\"ref2\",\"expires_in\":604800000}"));
        _replies.Enqueue(FakeHttpClient.Json(rejected, 401));

        var error = Assert.IsType<PlatformRequesterException>(Failure(_requester.Request<User>(Method.GET, "/basic/accounts/me", null, true)));

        Assert.Equal("InvalidTokenError", error.Error!.error);
        // The original request, the refresh and one repeat. A fourth would mean that the second
        // rejection had started another renewal.
        Assert.Equal(3, _http.Requests.Count);
        Assert.Equal("grant_type=refresh_token&refresh_token=ref", Encoding.UTF8.GetString(_http.Requests[1].Body!));
        Assert.Equal("Bearer tok2", _http.Requests[2].Headers["Authorization"]);
        // The call fails, but the renewed token stays both in the requester and in the key-value
        // store, so later calls do not fall back to the rejected one.
        Assert.Equal("tok2", _requester.Token!.Token);
        Assert.Equal("tok2", _rig.Store.GetString("c1.p1.access_token", ""));
    }

    [Fact]
    public void Error_messages_carry_neither_reply_bodies_nor_tokens_of_the_url()
    {
        // One secret is planted in the reply's message and another in the token parameter of the
        // URL below, the two ways text could get into the exception.
        _replies.Enqueue(FakeHttpClient.Json("{\"error\":\"Bad\",\"message\":\"secret-body\"}", 400));

        var error = Failure(_requester.Request<AvailabilityResponse>(Method.GET, "/basic/accounts/available/third-party?thirdParty=google&token=abc123", null, false));

        Assert.DoesNotContain("abc123", error.Message);
        Assert.DoesNotContain("secret-body", error.Message);
        // Only the token's value is replaced; the rest of the query stays readable for diagnosis.
        Assert.Contains("thirdParty=google&token=[redacted]", error.Message);
    }

    [Fact]
    public void Golden_form_bodies_of_the_token_calls()
    {
        var auth = new AuthService(_requester);
        Call(auth.CreateUser());
        Call(auth.LoginThirdParty(AuthThirdParty.Apple, "t/ok en", true));
        Call(auth.Login("me@example.com", "pw", false, true));

        Assert.Equal("grant_type=guest", Encoding.UTF8.GetString(_http.Requests[0].Body!));
        Assert.Equal("application/x-www-form-urlencoded", _http.Requests[0].ContentType);
        // The requester holds a token from the constructor, yet creating a guest must not send it.
        Assert.False(_http.Requests[0].Headers.ContainsKey("Authorization"));
        // The slash and the space in "t/ok en" must be escaped as %2F and %20; an unescaped "&" or
        // "=" in a token would otherwise split the form.
        Assert.Equal("grant_type=third_party&third_party=apple&token=t%2Fok%20en", Encoding.UTF8.GetString(_http.Requests[1].Body!));
        Assert.True(_http.Requests[1].Headers.ContainsKey("Authorization"));
        // Unlike the two calls before it, the password login is sent as JSON and not as a form.
        Assert.Equal("{\"grant_type\":\"password\",\"username\":\"me@example.com\",\"password\":\"pw\",\"customerScoped\":true}", Encoding.UTF8.GetString(_http.Requests[2].Body!));
    }

    /// <summary>
    /// With null the oldPassword field is left out altogether and not sent empty.
    /// </summary>
    [Theory]
    [InlineData(null, "email=me%40example.com&password=newpass")]
    [InlineData("old pass", "email=me%40example.com&password=newpass&oldPassword=old%20pass")]
    public void Registering_sends_the_old_password_only_when_there_is_one(string? oldPassword, string expected)
    {
        var auth = new AuthService(_requester);
        Call(auth.RegisterTWCredentials("me@example.com", "newpass", oldPassword));

        Assert.Equal(expected, Encoding.UTF8.GetString(_http.Requests[0].Body!));
        Assert.True(_http.Requests[0].Headers.ContainsKey("Authorization"));
    }

    [Fact]
    public void After_dispose_replies_of_calls_in_flight_are_dropped()
    {
        var reply = new TaskCompletionSource<HttpResponse>();
        // A second rig, attached on top of the one from the constructor. The using declaration
        // disposes it when the method ends, before the class's own Dispose releases the first.
        using var rig = new SdkRig(new GatedHttp(reply.Task));
        var requester = new PlatformRequester("http://backend", PlatformService.TokenStorage, null);
        var call = requester.Request<User>(Method.GET, "/basic/accounts/me", null, false);

        // The order is the point: the request is in flight, the requester is disposed, and only
        // then does the reply arrive.
        requester.Dispose();
        reply.SetResult(FakeHttpClient.Json("{\"id\":1}"));
        // These frames give the reply its chance to be delivered, so a promise still pending
        // afterwards means it was dropped and not merely late.
        rig.Headless.RunFrames(3);

        Assert.False(call.IsCompleted);
    }

    /// <summary>Holds every reply until the test releases it.</summary>
    private sealed class GatedHttp(Task<HttpResponse> reply) : IHttpClient
    {
        /// <summary>
        /// Every request gets the same task, so one SetResult releases them all.
        /// </summary>
        public Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default) => reply;
    }
}
