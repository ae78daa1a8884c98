namespace Quillmere.Engine.Platform;

/// <summary>HTTP for a host with no network: every request fails as a network error, after a yield like a real reply.</summary>
public sealed class OfflineHttpClient : IHttpClient
{
    public async Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        await Task.Yield();
        cancellationToken.ThrowIfCancellationRequested();
        return HttpResponse.NetworkError("No network in this host");
    }
}
