/*
 * Drives the real HTTP client against a loopback server that runs inside the test process. Echo
 * returns what arrived, as reply headers and body, so a test can check what went over the wire by
 * reading the response. Failures are split three ways: an error status is an ordinary reply, a
 * refused connection, timeout or unusable URL is a reply with status 0, and the caller's own
 * cancellation throws. The log is captured to check that an API key and a query string stay out of
 * it.
 */
using System.Net;
using System.Text;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public sealed class SystemHttpClientTests : IDisposable
{
    private readonly LoopbackServer _server;
    /// <summary>
    /// Debug is on so that the checks for leaked secrets cover debug lines too.
    /// </summary>
    private readonly MemoryLogger _log = new() { DebugEnabled = true };
    private readonly SystemHttpClient _client;

    public SystemHttpClientTests()
    {
        _server = new LoopbackServer(Echo);
        _client = new SystemHttpClient(_log);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>Answers with what it received: status from "?status=", method, the X-Api-Key and Content-Type headers, then the raw body.</summary>
    private async Task Echo(HttpListenerContext context)
    {
        var request = context.Request;
        if (request.Url!.AbsolutePath == "/slow")
        {
            // The reply is held until the server stops; the cancellation then thrown here makes
            // the server abort the response.
            await Task.Delay(Timeout.Infinite, _server.Stopping);
        }

        using var received = new MemoryStream();
        await request.InputStream.CopyToAsync(received);
        var reply = context.Response;
        reply.StatusCode = int.Parse(request.QueryString["status"] ?? "200");
        reply.ContentType = "application/x-echo";
        reply.Headers["X-Echo-Method"] = request.HttpMethod;
        reply.Headers["X-Echo-Key"] = request.Headers["X-Api-Key"] ?? "";
        reply.Headers["X-Echo-Content-Type"] = request.ContentType ?? "";
        byte[] body = received.ToArray();
        reply.ContentLength64 = body.Length;
        await reply.OutputStream.WriteAsync(body);
    }

    /// <summary>
    /// The POST body holds 0xFF, which is not valid UTF-8, so it survives only if the client passes
    /// bodies on as bytes and not as text.
    /// </summary>
    public static TheoryData<string, byte[]?, string?> Verbs => new()
    {
        { "GET", null, null },
        { "POST", [0x00, 0xFF, 0x7B, 0x0A], "application/octet-stream" },
        { "PUT", Encoding.UTF8.GetBytes("{\"coins\":5}"), "application/json; charset=utf-8" },
        { "DELETE", null, null },
    };

    [Theory]
    [MemberData(nameof(Verbs))]
    public async Task Method_headers_and_raw_body_round_trip(string method, byte[]? body, string? contentType)
    {
        var request = new HttpRequest(method, _server.Url("/echo")) { Body = body, ContentType = contentType };
        request.Headers["X-Api-Key"] = "secret-key-123";

        var response = await _client.SendAsync(request);

        Assert.Equal(200, response.StatusCode);
        Assert.True(response.IsSuccess);
        Assert.Equal(method, response.Headers["X-Echo-Method"]);
        // The lower-case name checks that header lookup ignores case.
        Assert.Equal("secret-key-123", response.Headers["x-echo-key"]);
        Assert.Equal(contentType ?? "", response.Headers["X-Echo-Content-Type"]);
        // A request without a body is echoed as an empty one, so null compares as an empty array.
        Assert.Equal(body ?? [], response.Body);
        // Content headers and response headers come back in one dictionary.
        Assert.Equal("application/x-echo", response.Headers["Content-Type"]);
        Assert.DoesNotContain(_log.Entries, e => e.Line.Contains("secret-key-123"));
    }

    [Fact]
    public async Task A_content_type_given_as_a_header_goes_on_the_content()
    {
        var request = HttpRequest.Post(_server.Url("/echo"), "a=1"u8.ToArray());
        // .NET keeps Content-Type with the content headers and rejects it among the request
        // headers, so the client has to move it across.
        request.Headers["Content-Type"] = "application/x-www-form-urlencoded";

        var response = await _client.SendAsync(request);

        Assert.Equal("application/x-www-form-urlencoded", response.Headers["X-Echo-Content-Type"]);
    }

    [Fact]
    public async Task An_error_status_carries_its_body()
    {
        var response = await _client.SendAsync(HttpRequest.Post(_server.Url("/echo?status=404"), "no such user"u8.ToArray(), "text/plain"));

        Assert.Equal(404, response.StatusCode);
        Assert.False(response.IsNetworkError);
        Assert.False(response.IsSuccess);
        Assert.Equal("no such user", response.Text);
    }

    [Fact]
    public async Task Connection_refused_is_a_network_error_with_status_0()
    {
        // FreePort has closed its probe listener, so nothing answers there and the connection is
        // refused.
        var response = await _client.SendAsync(HttpRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/x"));

        Assert.True(response.IsNetworkError);
        Assert.False(response.IsTimeout);
        Assert.Equal(0, response.StatusCode);
        Assert.False(string.IsNullOrEmpty(response.Error));
    }

    [Fact]
    public async Task A_slow_server_gives_a_timeout()
    {
        var request = HttpRequest.Get(_server.Url("/slow?token=abc"));
        // The server doesn't answer /slow while it runs, so the 200 ms limit is what ends the
        // wait.
        request.Timeout = TimeSpan.FromMilliseconds(200);

        var response = await _client.SendAsync(request);

        Assert.True(response.IsNetworkError);
        Assert.True(response.IsTimeout);
        Assert.Equal(0, response.StatusCode);
        Assert.DoesNotContain(_log.Entries, e => e.Line.Contains("token=abc"));
    }

    [Fact]
    public async Task The_callers_cancellation_throws()
    {
        using var cancel = new CancellationTokenSource();
        var sending = _client.SendAsync(HttpRequest.Get(_server.Url("/slow")), cancel.Token);
        cancel.Cancel();

        // ThrowsAny accepts subclasses such as TaskCanceledException. A timeout comes back as a
        // reply instead, so callers can tell the two apart.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sending);
    }

    /// <summary>
    /// The first has no scheme, the second no host, and the third is well formed but has a scheme
    /// HttpClient doesn't support. Each comes back as a reply, so callers need no exception
    /// handling for a bad URL.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    public async Task A_url_that_cannot_be_sent_is_a_network_error(string url)
    {
        var response = await _client.SendAsync(HttpRequest.Get(url));

        Assert.True(response.IsNetworkError);
        Assert.Equal(0, response.StatusCode);
    }
}
