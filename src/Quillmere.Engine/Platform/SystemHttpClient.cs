using System.Globalization;
using System.Net.Sockets;

namespace Quillmere.Engine.Platform;

/// <summary>
/// HTTP over one shared <see cref="HttpClient"/>. Each request has its own timeout; network failures come back as
/// <see cref="HttpResponse.IsNetworkError"/> replies, and only the caller's own cancellation throws.
/// <see cref="HttpRequest.ContentType"/> wins over a Content-Type header. Header values are never logged: they carry API keys and tokens.
/// </summary>
public sealed class SystemHttpClient : IHttpClient, IDisposable
{
    private readonly HttpClient _client;
    private readonly ILogger? _logger;

    // The pool sweeps for idle connections four times per idle timeout: with the default minute that is a timer every
    // 15 s of an idle window, for a connection that the session heartbeat reuses every 30 s anyway.
    public SystemHttpClient(ILogger? logger = null)
        : this(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) }, logger)
    {
    }

    internal SystemHttpClient(HttpMessageHandler handler, ILogger? logger)
    {
        // Timeouts are per request (a linked token), so the client's own one is off.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _logger = logger;
    }

    public async Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Fail(request, "Not an absolute http or https URL", timeout: false);
        }

        if (string.IsNullOrWhiteSpace(request.Method))
        {
            return Fail(request, "No HTTP method", timeout: false);
        }

        using var message = BuildMessage(request, uri);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (request.Timeout > TimeSpan.Zero && request.Timeout != Timeout.InfiniteTimeSpan)
        {
            timeout.CancelAfter(request.Timeout);
        }

        try
        {
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            byte[] body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            return new HttpResponse
            {
                StatusCode = (int)response.StatusCode,
                Headers = MergeHeaders(response),
                Body = body,
            };
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return Fail(request, string.Create(CultureInfo.InvariantCulture, $"Timed out after {request.Timeout.TotalSeconds:0.###} s"), timeout: true);
        }
        catch (Exception e) when (e is HttpRequestException or SocketException or IOException)
        {
            return Fail(request, e.Message, timeout: false);
        }
    }

    public void Dispose() => _client.Dispose();

    private static HttpRequestMessage BuildMessage(HttpRequest request, Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method.Trim().ToUpperInvariant()), uri);
        ByteArrayContent? content = request.Body is { } body ? new ByteArrayContent(body) : null;

        foreach (var (name, value) in request.Headers)
        {
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                continue; // Always computed from the body.
            }

            // Request headers are refused by the content and content headers by the request, so try the request first.
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                content ??= new ByteArrayContent([]);
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        if (request.ContentType is { } contentType)
        {
            content ??= new ByteArrayContent([]);
            content.Headers.Remove("Content-Type");
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        message.Content = content;
        return message;
    }

    private static Dictionary<string, string> MergeHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated)
        {
            headers[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in response.Content.Headers.NonValidated)
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private HttpResponse Fail(HttpRequest request, string error, bool timeout)
    {
        // Only the method and the address without its query: queries and headers may carry credentials.
        _logger?.Debug($"HTTP {request.Method} {WithoutQuery(request.Url)} failed: {error}");
        return HttpResponse.NetworkError(error, timeout);
    }

    private static string WithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}
