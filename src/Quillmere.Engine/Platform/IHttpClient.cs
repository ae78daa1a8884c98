namespace Quillmere.Engine.Platform;

public sealed class HttpRequest
{
    public HttpRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public byte[]? Body { get; set; }

    public string? ContentType { get; set; }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    public static HttpRequest Get(string url) => new("GET", url);

    public static HttpRequest Post(string url, byte[]? body = null, string? contentType = null) => new("POST", url) { Body = body, ContentType = contentType };

    public static HttpRequest Put(string url, byte[]? body = null, string? contentType = null) => new("PUT", url) { Body = body, ContentType = contentType };

    public static HttpRequest Delete(string url) => new("DELETE", url);
}

/// <summary>A reply. A network failure (no connection, DNS, timeout) has <see cref="IsNetworkError"/> set and status 0; any HTTP status carries its body.</summary>
public sealed class HttpResponse
{
    public int StatusCode { get; init; }

    public bool IsNetworkError { get; init; }

    public bool IsTimeout { get; init; }

    public string? Error { get; init; }

    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    public byte[] Body { get; init; } = [];

    public bool IsSuccess => !IsNetworkError && StatusCode is >= 200 and < 300;

    public string Text => System.Text.Encoding.UTF8.GetString(Body);

    public static HttpResponse NetworkError(string error, bool timeout = false) => new() { IsNetworkError = true, IsTimeout = timeout, Error = error };
}

public interface IHttpClient
{
    /// <summary>Sends the request. Never throws for network failures: they come back as <see cref="HttpResponse.IsNetworkError"/>. Awaited on the main thread, the continuation resumes there.</summary>
    Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default);
}
