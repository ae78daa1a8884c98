using System.Text;
using Quillmere.Engine.Platform;

namespace Quillmere.Testing;

/// <summary>
/// An HTTP client for tests: answers from a route table (method and path), else from a handler, else 404.
/// Every request is recorded. Replies always complete asynchronously, so callers go through their await path.
/// </summary>
public sealed class FakeHttpClient : IHttpClient
{
    private readonly Dictionary<(string Method, string Path), Func<HttpRequest, HttpResponse>> _routes = [];
    private readonly List<HttpRequest> _requests = [];
    private readonly Lock _lock = new();
    private readonly Func<HttpRequest, HttpResponse>? _handler;

    public FakeHttpClient(Func<HttpRequest, HttpResponse>? handler = null)
    {
        _handler = handler;
    }

    /// <summary>The requests sent so far, oldest first.</summary>
    public IReadOnlyList<HttpRequest> Requests
    {
        get
        {
            lock (_lock)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>Answers <paramref name="method"/> requests to <paramref name="path"/> (the URL's path, query ignored).</summary>
    public FakeHttpClient Route(string method, string path, Func<HttpRequest, HttpResponse> answer)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(answer);
        lock (_lock)
        {
            _routes[(method.ToUpperInvariant(), path)] = answer;
        }

        return this;
    }

    public FakeHttpClient Route(string method, string path, HttpResponse answer) => Route(method, path, _ => answer);

    public static HttpResponse Respond(int statusCode, string body = "", string? contentType = null)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (contentType is not null)
        {
            headers["Content-Type"] = contentType;
        }

        return new HttpResponse { StatusCode = statusCode, Body = Encoding.UTF8.GetBytes(body), Headers = headers };
    }

    public static HttpResponse Json(string json, int statusCode = 200) => Respond(statusCode, json, "application/json");

    public async Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        Func<HttpRequest, HttpResponse>? route;
        lock (_lock)
        {
            _requests.Add(request);
            _routes.TryGetValue((request.Method.ToUpperInvariant(), PathOf(request.Url)), out route);
        }

        await Task.Yield();
        cancellationToken.ThrowIfCancellationRequested();
        var answer = route ?? _handler;
        return answer is null ? Respond(404, "Not Found") : answer(request);
    }

    private static string PathOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url.Split('?', 2)[0];
}
