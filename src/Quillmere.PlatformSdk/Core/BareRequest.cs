using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Core.Platform.SDK;

/// <summary>A transfer that did not end with a success status: the status (0 when no reply came) and its address without the query.</summary>
public sealed class TransferFailedException(string method, string url, int status, string? reason)
    : Exception(method + " " + WithoutQuery(url) + (status == 0 ? " got no reply" + (reason is null ? "" : " (" + reason + ")") : " answered " + status.ToString(System.Globalization.CultureInfo.InvariantCulture)))
{
    public int Status { get; } = status;

    // A presigned address carries its signature in the query: it is a credential and stays out of messages.
    private static string WithoutQuery(string url) => url.Split('?', 2)[0];
}

/// <summary>Requests sent with none of the SDK's headers (no client ids, no token): presigned transfers and analytics reports.</summary>
public static class BareRequest
{
    /// <summary>Sends the request; the promise completes on the host's main thread with the reply, or fails for a non-success status.</summary>
    public static Promise<HttpResponse> Send(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var promise = new Promise<HttpResponse>();
        _ = Run(request, promise);
        return promise;
    }

    private static async Task Run(HttpRequest request, Promise<HttpResponse> promise)
    {
        SynchronizationContext? mainThread = HostServices.Host?.MainThread;
        HttpResponse response;
        try
        {
            response = await HostServices.Services.Http.SendAsync(request).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // any transport fault is a failed transfer, never an unobserved task
        catch (Exception e)
#pragma warning restore CA1031
        {
            response = HttpResponse.NetworkError(e.Message);
        }

        void Finish()
        {
            if (response.IsSuccess)
            {
                promise.CompleteSuccess(response);
            }
            else
            {
                promise.CompleteError(new TransferFailedException(request.Method, request.Url, response.IsNetworkError ? 0 : response.StatusCode, response.Error));
            }
        }

        if (mainThread is null)
        {
            Finish();
        }
        else
        {
            mainThread.Post(_ => Finish(), null);
        }
    }
}
