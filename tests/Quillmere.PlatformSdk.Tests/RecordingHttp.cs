using Quillmere.Engine.Platform;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>Sends through a real client, records every request and lets a test answer chosen ones itself.</summary>
public sealed class RecordingHttp(IHttpClient inner) : IHttpClient
{
    private readonly Lock _gate = new();
    private readonly List<HttpRequest> _requests = [];

    /// <summary>Answers a request instead of the backend when it gives a reply.</summary>
    public Func<HttpRequest, HttpResponse?>? Override { get; set; }

    public IReadOnlyList<HttpRequest> Requests
    {
        get
        {
            lock (_gate)
            {
                return [.. _requests];
            }
        }
    }

    public IEnumerable<string> Paths => Requests.Select(r => r.Method + " " + new Uri(r.Url).AbsolutePath);

    public async Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        lock (_gate)
        {
            _requests.Add(request);
        }

        if (Override?.Invoke(request) is { } reply)
        {
            await Task.Yield();
            return reply;
        }

        return await inner.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
