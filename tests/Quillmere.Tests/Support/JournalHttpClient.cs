using Quillmere.Engine.Platform;

namespace Quillmere.Tests.Support;

/// <summary>Passes requests on and notes each as "METHOD path" (with the query's names) in a journal the test shares.</summary>
public sealed class JournalHttpClient(IHttpClient inner, List<string> journal) : IHttpClient
{
    public Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var uri = new Uri(request.Url);
        string names = string.Join("&", uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')[0]));
        lock (journal)
        {
            journal.Add(request.Method + " " + uri.AbsolutePath + (names.Length > 0 ? "?" + names : ""));
        }

        return inner.SendAsync(request, cancellationToken);
    }
}
