using Quillmere.Engine.Platform;

namespace Quillmere.Tests.DevTools;

/// <summary>Passes requests to a real client, keeps each as "METHOD path" with its body, and answers chosen ones itself.</summary>
public sealed class RecordingConsoleHttp(IHttpClient inner) : IHttpClient
{
    private readonly List<(string Request, string Body)> _sent = [];

    /// <summary>Answers a request instead of the backend when it gives a reply.</summary>
    public Func<HttpRequest, HttpResponse?>? Override { get; set; }

    public IReadOnlyList<(string Request, string Body)> Sent
    {
        get
        {
            lock (_sent)
            {
                return [.. _sent];
            }
        }
    }

    public async Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_sent)
        {
            _sent.Add((request.Method + " " + new Uri(request.Url).AbsolutePath, request.Body is null ? "" : System.Text.Encoding.UTF8.GetString(request.Body)));
        }

        if (Override?.Invoke(request) is { } reply)
        {
            await Task.Yield();
            return reply;
        }

        return await inner.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
