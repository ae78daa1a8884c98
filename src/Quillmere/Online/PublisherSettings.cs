using System.Globalization;
using Core.Config;

namespace Managers;

/// <summary>
/// Where the publisher service lives and the key it wants. The host and key come from the configuration database,
/// never from code; <see cref="ToString"/> leaves the key out, so the settings can be logged.
/// </summary>
public sealed class PublisherSettings
{
    /// <summary>Configuration name of the service's root address, such as "https://api.example.com".</summary>
    public const string HostSetting = "publisher_host";

    /// <summary>Configuration name of the API key sent as "x-api-key".</summary>
    public const string ApiKeySetting = "publisher_api_key";

    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(MWApiManager.REQUEST_TIMEOUT);

    /// <summary>How long a fetched user record may take to reconcile before its fetch reports failure.</summary>
    public static readonly TimeSpan DefaultReconciliationTimeout = TimeSpan.FromSeconds(60);

    private PublisherSettings(Uri host, string apiKey, TimeSpan requestTimeout, TimeSpan reconciliationTimeout)
    {
        string root = host.GetLeftPart(UriPartial.Path).TrimEnd('/');
        ApiUrl = root + "/quillmere/";
        AnnouncementsApiUrl = root + "/announcements/fetch-announcements/";
        ApiKey = apiKey;
        RequestTimeout = requestTimeout;
        ReconciliationTimeout = reconciliationTimeout;
    }

    /// <summary>Base of every user and content path; ends with a slash.</summary>
    public string ApiUrl { get; }

    public string AnnouncementsApiUrl { get; }

    public string ApiKey { get; }

    public TimeSpan RequestTimeout { get; }

    public TimeSpan ReconciliationTimeout { get; }

    /// <summary>Reads <see cref="HostSetting"/> and <see cref="ApiKeySetting"/>; a missing or malformed value throws.</summary>
    public static PublisherSettings FromConfig() =>
        Create(ConfigDatabase.GetString(HostSetting), ConfigDatabase.GetString(ApiKeySetting));

    /// <summary>
    /// Checks and builds the settings. The host must be an absolute https address without query or fragment; plain
    /// http is accepted only for a loopback host (the local services). The key must be letters and digits.
    /// </summary>
    public static PublisherSettings Create(string host, string apiKey, TimeSpan? requestTimeout = null, TimeSpan? reconciliationTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(apiKey);
        if (!Uri.TryCreate(host.Trim(), UriKind.Absolute, out Uri? uri)
            || uri.Query.Length > 0
            || uri.Fragment.Length > 0
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
        {
            throw new ArgumentException("The publisher host must be an https address (http only on loopback), without query or fragment.", nameof(host));
        }

        apiKey = apiKey.Trim();
        if (apiKey.Length == 0 || !apiKey.All(char.IsAsciiLetterOrDigit))
        {
            // The value itself stays out of the message: it is a secret.
            throw new ArgumentException("The publisher API key must be letters and digits.", nameof(apiKey));
        }

        TimeSpan timeout = requestTimeout ?? DefaultRequestTimeout;
        TimeSpan reconcile = reconciliationTimeout ?? DefaultReconciliationTimeout;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero, nameof(requestTimeout));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(reconcile, TimeSpan.Zero, nameof(reconciliationTimeout));
        return new PublisherSettings(uri, apiKey, timeout, reconcile);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{ApiUrl} (key of {ApiKey.Length} characters, timeout {RequestTimeout.TotalSeconds} s)");
}
