using Quillmere.Engine.Platform;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>Answers every request at once on the calling thread, so replies land on the next frame and never race the clock.</summary>
public sealed class ImmediateHttp(Func<HttpRequest, HttpResponse> answer) : IHttpClient
{
    private readonly List<(HttpRequest Request, DateTime At)> _sent = [];

    /// <summary>Called when a request is sent, with the host clock's time of sending.</summary>
    public Func<DateTime>? Clock { get; set; }

    public IReadOnlyList<HttpRequest> Requests => [.. _sent.Select(s => s.Request)];

    public IReadOnlyList<DateTime> SentAt => [.. _sent.Select(s => s.At)];

    public Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        _sent.Add((request, Clock?.Invoke() ?? default));
        return Task.FromResult(answer(request));
    }
}
