namespace Core.Platform.SDK.Notifications;

/// <summary>The publish/subscribe socket beside the platform backend: "/pubsub" on the same host, over TLS when the backend is.</summary>
public static class PubSubEndpoint
{
    public const string Path = "/pubsub";

    /// <summary>The socket address for a backend host such as "https://platform.example" or "http://127.0.0.1:5000".</summary>
    public static Uri For(string platformHost)
    {
        if (!Uri.TryCreate(platformHost, UriKind.Absolute, out var host) || (host.Scheme != Uri.UriSchemeHttp && host.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("The platform host is not an http or https address.", nameof(platformHost));
        }

        return new UriBuilder(host) { Scheme = host.Scheme == Uri.UriSchemeHttps ? "wss" : "ws", Path = Path, Query = "" }.Uri;
    }
}
