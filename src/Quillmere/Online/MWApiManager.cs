using System.Collections;
using System.Globalization;
using System.Text;
using Core.Hosting;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;

namespace Managers;

/// <summary>
/// The app's one client of the publisher's REST service. Every operation returns at once and reports later, on
/// the main thread, through exactly one of its two callbacks (a null callback is skipped). Replies are judged by
/// transport, status and body: a network error, a timeout, a non-2xx status or an unreadable body is a failure.
/// Nothing is retried. When the component is destroyed its requests stop and report nothing.
/// </summary>
public sealed partial class MWApiManager : Component, IMWApiManager
{
    public const string HTTP_HEADER_API_KEY = "x-api-key";
    public const string HTTP_HEADER_USERID = "mw-userId";
    public const string HTTP_HEADER_BUILD = "mw-appBuild";
    public const string HTTP_HEADER_TRANSACTION_ID = "mw-transactionId";
    public const string HTTP_HEADER_CONTENT_TYPE = "Content-Type";
    public const string JSON_CONTENT_TYPE = "application/json";
    public const int REQUEST_TIMEOUT = 10;
    public const string OTHER_ID_PARAM_NAME_FACEBOOK = "facebookId";
    public const string OTHER_ID_PARAM_NAME_TARNWICK = "twId";
    public const string RECORD_TYPE_MWUSER = "user";
    public const string RECORD_TYPE_TWUSER = "tarnforge";
    public const string RECORD_TYPE_FACEBOOK = "facebook";
    public const string ANNOUNCEMENTS_API_APP_ID = "QUILLMERE";
    public const string ANNOUNCEMENTS_API_PLATFORM = "ANDROID";

    /// <summary>The fixed body of posts and puts that carry their data in the query.</summary>
    private const string UnusedBody = "unused";

    // Past the request's own timeout the client gives up by itself, so an HTTP layer that never answers still ends the request.
    private static readonly TimeSpan GiveUpGrace = TimeSpan.FromSeconds(1);

    private static readonly Lock HeaderGate = new();
    private static readonly RunLocal<PerRunState> PerRun = new(static () => new PerRunState());

    private readonly PublisherSettings _settings;
    private readonly IHttpClient _http;
    private readonly IUserRecordSources _sources;
    private readonly IPublisherContentOwners _content;
    private readonly CancellationTokenSource _stopping = new();

    /// <summary>Builds the standard headers; throws when no publisher user id exists yet.</summary>
    public MWApiManager(PublisherSettings settings, IHttpClient http, int buildNumber, IUserRecordSources sources, IPublisherContentOwners content)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(content);
        string userId = IdentityManager.userId;
        if (string.IsNullOrEmpty(userId))
        {
            HostServices.Logger.Error("Identity Manager Not yet Established a MWUserID");
            throw new InvalidOperationException("Identity Manager Not Initialized");
        }

        _settings = settings;
        _http = http;
        _sources = sources;
        _content = content;
        lock (HeaderGate)
        {
            Run.standardHeaders =
            [
                new(HTTP_HEADER_API_KEY, settings.ApiKey),
                new(HTTP_HEADER_USERID, userId),
                new(HTTP_HEADER_BUILD, buildNumber.ToString(CultureInfo.InvariantCulture)),
                new(HTTP_HEADER_CONTENT_TYPE, JSON_CONTENT_TYPE),
            ];
        }
    }

    public PublisherSettings Settings => _settings;

    /// <summary>
    /// Raised when the service answers that its storage is full (the write changed nothing), before the request's
    /// failure callback runs; the callbacks themselves stay as they are.
    /// </summary>
    public event EventHandler? StorageFull;

    /// <summary>Sets the user id that every later request names; requests already sent keep theirs.</summary>
    public static void UpdateUserIDInHeader(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (HeaderGate)
        {
            if (Run.standardHeaders is null)
            {
                return;
            }

            int index = Run.standardHeaders.FindIndex(h => h.Key == HTTP_HEADER_USERID);
            Run.standardHeaders[index] = new(HTTP_HEADER_USERID, value);
        }
    }

    /// <summary>The standard headers in sending order; empty before the first client is created.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> StandardHeaders
    {
        get
        {
            lock (HeaderGate)
            {
                return Run.standardHeaders is null ? [] : [.. Run.standardHeaders];
            }
        }
    }

    public string GetAPIUrl() => _settings.ApiUrl;

    public void SetupRequestHeadersAndTimeout(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        foreach ((string name, string value) in StandardHeaders)
        {
            request.Headers[name] = value;
        }

        request.Timeout = _settings.RequestTimeout;
    }

    /// <summary>The connectivity probe: true unless the request ended in a network error; status and body do not matter.</summary>
    public void TestApiConnection(Action<bool>? callback) => StartRoutine(ConnectToApi(callback));

    /// <summary>The probe's request: the minimum-build query without the standard headers, with the request timeout.</summary>
    public static HttpRequest ProbeRequest(PublisherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var request = HttpRequest.Get(settings.ApiUrl + "minimumbuild");
        request.Timeout = settings.RequestTimeout;
        return request;
    }

    private IEnumerator ConnectToApi(Action<bool>? callback)
    {
        HttpResponse? reply = null;
        yield return Send(ProbeRequest(_settings), r => reply = r);
        callback?.Invoke(!reply!.IsNetworkError);
    }

    public void FetchMinimumBuild(Action<int>? success, Action? failure) => StartRoutine(GetMinimumBuild(success, failure));

    private IEnumerator GetMinimumBuild(Action<int>? success, Action? failure)
    {
        GetMinimumBuildApiResponse? record = null;
        yield return Exchange(HttpRequest.Get(_settings.ApiUrl + "minimumbuild"), "Parsing JSON in GetMinimumBuild failed.", (GetMinimumBuildApiResponse? r) => record = r);
        if (record is { success: true })
        {
            success?.Invoke(record.minimumBuild);
        }
        else
        {
            failure?.Invoke();
        }
    }

    /// <summary>
    /// GET of a content path. A network error, a non-2xx status or a body holding "NoSuchKey" is a failure; so is a
    /// body that <paramref name="isValid"/> rejects, so an error page never passes as content.
    /// </summary>
    public IEnumerator SimpleGet(string path, Action<string>? success, Action? failure, Func<string, bool>? isValid = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        HttpResponse? reply = null;
        yield return SendWithHeaders(HttpRequest.Get(_settings.ApiUrl + path), r => reply = r);
        string body = reply!.IsSuccess ? reply.Text : string.Empty;
        if (!reply.IsSuccess || body.Contains("NoSuchKey", StringComparison.Ordinal) || (isValid is not null && !isValid(body)))
        {
            Logger.Debug("SimpleGet " + WithoutQuery(path) + " failed: " + Describe(reply));
            failure?.Invoke();
            yield break;
        }

        success?.Invoke(body);
    }

    public IEnumerator SimplePost(string path, string postBody, Action? success, Action? failure)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(postBody);
        var request = HttpRequest.Post(_settings.ApiUrl + path, Encoding.UTF8.GetBytes(postBody), JSON_CONTENT_TYPE);
        SimpleApiResponse? record = null;
        yield return Exchange(request, "Parsing JSON in SimplePost to " + path + " failed.", (SimpleApiResponse? r) => record = r);
        Conclude(record is { success: true }, success, failure);
    }

    public IEnumerator PutUserId(string otherIdParamName, string otherId, Action? success, Action? failure)
    {
        ArgumentNullException.ThrowIfNull(otherIdParamName);
        ArgumentNullException.ThrowIfNull(otherId);
        var request = HttpRequest.Put(_settings.ApiUrl + PublisherQuery.Build("userid", (otherIdParamName, otherId)), Encoding.UTF8.GetBytes(UnusedBody));
        SimpleApiResponse? record = null;
        yield return Exchange(request, "Parsing JSON in PutFacebookId failed.", (SimpleApiResponse? r) => record = r);
        Conclude(record is { success: true }, success, failure);
    }

    protected override void OnDestroy()
    {
        _stopping.Cancel();
        _stopping.Dispose();
        base.OnDestroy();
    }

    private static void Conclude(bool succeeded, Action? success, Action? failure)
    {
        if (succeeded)
        {
            success?.Invoke();
        }
        else
        {
            failure?.Invoke();
        }
    }

    /// <summary>
    /// Sends with the standard headers and parses a 2xx reply into <typeparamref name="T"/>; the record is null after
    /// a network error, a non-2xx status or an unreadable body (which logs <paramref name="parseFailureLine"/>).
    /// </summary>
    private IEnumerator Exchange<T>(HttpRequest request, string parseFailureLine, Action<T?> done, bool keepHeaders = false)
        where T : SimpleApiResponse, new()
    {
        HttpResponse? reply = null;
        yield return keepHeaders ? Send(request, r => reply = r) : SendWithHeaders(request, r => reply = r);
        if (!reply!.IsSuccess)
        {
            Logger.Debug(request.Method + " " + WithoutQuery(request.Url) + " failed: " + Describe(reply));
            done(null);
            yield break;
        }

        if (!PublisherWire.TryParse(reply.Text, out T record))
        {
            Logger.Warning(parseFailureLine);
            done(null);
            yield break;
        }

        done(record);
    }

    private IEnumerator SendWithHeaders(HttpRequest request, Action<HttpResponse> done)
    {
        SetupRequestHeadersAndTimeout(request);
        return Send(request, done);
    }

    /// <summary>
    /// Sends and waits for the reply without running frames; exactly one reply reaches <paramref name="done"/>, a
    /// made-up timeout if the HTTP layer never answers. The give-up is measured on the host's clock, so a headless
    /// host moves through it in frames and a sleeping window wakes for it.
    /// </summary>
    private IEnumerator Send(HttpRequest request, Action<HttpResponse> done)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        Task<HttpResponse> pending = SendGuarded(request, cancel.Token);
        yield return Wait.ForTask(pending, request.Timeout + GiveUpGrace);
        if (!pending.IsCompleted)
        {
            cancel.Cancel();
            done(HttpResponse.NetworkError("No reply in time", timeout: true));
            yield break;
        }

        HttpResponse reply = pending.Result;
        if (ServiceStorage.IsFull(reply))
        {
            Logger.Warning("The publisher service had no room to store " + request.Method + " " + WithoutQuery(request.Url));
            StorageFull?.Invoke(this, EventArgs.Empty);
        }

        done(reply);
    }

    private async Task<HttpResponse> SendGuarded(HttpRequest request, CancellationToken cancellationToken)
    {
        try
        {
            return await _http.SendAsync(request, cancellationToken).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return HttpResponse.NetworkError("Cancelled");
        }
#pragma warning disable CA1031 // Whatever the HTTP layer throws, the request must still end in one outcome.
        catch (Exception e)
#pragma warning restore CA1031
        {
            return HttpResponse.NetworkError(e.GetType().Name);
        }
    }

    private static string Describe(HttpResponse reply) =>
        reply.IsNetworkError
            ? (reply.IsTimeout ? "timeout" : "network error")
            : "status " + reply.StatusCode.ToString(CultureInfo.InvariantCulture);

    // Queries may carry ids and voucher codes; logs name only the path.
    private static string WithoutQuery(string url)
    {
        int cut = url.IndexOf('?', StringComparison.Ordinal);
        return cut < 0 ? url : url[..cut];
    }

    private static PerRunState Run => PerRun.Value;

    /// <summary>What one run of the shell keeps here.</summary>
    private sealed class PerRunState
    {
        public List<KeyValuePair<string, string>>? standardHeaders;
    }
}
