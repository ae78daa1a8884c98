/*
 * Turns backend calls into HTTP requests and their replies into promises. The public request
 * methods encode their body to bytes and meet in Send, which answers from the offline cache or
 * fails while there is no connectivity. Otherwise SendOnce builds the request, Run awaits the
 * reply and Complete parses it, back on the host's main thread when there is one. Failures pass
 * through Recover, which may fall back to the cache or renew the token and send once more. Token
 * and the header properties are shared mutable state, read afresh whenever a request is built, so
 * a change affects the next request or retry.
 */
using System.Text;
using Core.Hosting;
using Core.Platform.SDK.Auth;
using Quillmere.Engine.Platform;

namespace Core.Platform.SDK;

/// <summary>HTTP verbs of the backend; the request's verb text is the member's name.</summary>
public enum Method
{
    GET = 1,
    POST = 2,
    PUT = 3,
    DELETE = 4,
}

public interface IPlatformRequester
{
    /// <summary>
    /// Needed for token renewal: until it is set, a rejected token simply fails the call.
    /// </summary>
    IAuthService? AuthService { set; }

    Promise<T> RequestJson<T>(Method method, string uri, Core.Serialization.JsonSerializable.ISerializable body, bool includeAuthHeader);

    /// <summary>
    /// With no parser the reply is read as JSON. With useCache, good replies are stored and served
    /// when the network is gone; the cache key is uri plus refresh token, so calls that differ only
    /// in method or body share one entry.
    /// </summary>
    Promise<T> Request<T>(Method method, string uri, object? body, bool includeAuthHeader, Func<string, T>? parser = null, bool useCache = false);

    Promise<T> RequestForm<T>(string uri, IReadOnlyDictionary<string, string> form, bool includeAuthHeader);

    Promise<T> RequestForm<T>(string uri, IReadOnlyDictionary<string, string> form, Method method, bool includeAuthHeader);

    PlatformRequester WithAccessToken(TokenResponse response);
}

/// <summary>
/// The one HTTP layer of the SDK: standard headers, reply parsing, platform errors, offline answers and one
/// renewal of a rejected access token.
/// </summary>
public sealed class PlatformRequester : IPlatformRequester, IDisposable
{
    public const string ACCEPT_HEADER = "application/json";
    private const string JsonContentType = "application/json";
    private const string FormContentType = "application/x-www-form-urlencoded";

    private readonly AccessTokenStorage accessTokenStorage;
    /// <summary>
    /// Null means no monitor: calls then count as online and go to the network.
    /// </summary>
    private readonly ConnectivityService? connectivityService;
    /// <summary>
    /// Read when a reply is handled, not when a call is sent.
    /// </summary>
    private bool disposed;

    public PlatformRequester(string host, AccessTokenStorage accessTokenStorage, ConnectivityService? connectivityService)
    {
        Host = host;
        this.accessTokenStorage = accessTokenStorage;
        this.connectivityService = connectivityService;
    }

    public string Host { get; set; }

    public string Cid { get; set; } = "";

    public string Pid { get; set; } = "";

    /// <summary>
    /// Recover replaces this after a renewal. Its refresh token is also part of the offline cache
    /// key, so without a token nothing is cached or read back.
    /// </summary>
    public AccessToken? Token { get; set; }

    public string? Shard { get; set; }

    public string? Language { get; set; }

    public string? TimeOverride { get; set; }

    public IAuthService? AuthService { get; set; }

    public bool IsDisposed => disposed;

    public Promise<T> Request<T>(Method method, string uri, object? body, bool includeAuthHeader, Func<string, T>? parser = null, bool useCache = false)
    {
        // A string counts as finished JSON and is sent unquoted: "{}" goes out as two bytes. Null
        // sends neither a body nor a content type.
        byte[]? bytes = body switch
        {
            null => null,
            string text => Encoding.UTF8.GetBytes(text),
            _ => Encoding.UTF8.GetBytes(RecordJson.ToJson(body)),
        };
        return Send(method, uri, bytes, bytes is null ? null : JsonContentType, includeAuthHeader, parser, useCache);
    }

    public Promise<T> RequestJson<T>(Method method, string uri, Core.Serialization.JsonSerializable.ISerializable body, bool includeAuthHeader)
    {
        // The object is first flattened to a map, which the SDK's own JSON writer then turns into
        // text, unlike Request, which uses RecordJson.
        var map = Core.Serialization.JsonSerializable.Serialize(body);
        var text = Core.Serialization.SmallerJSON.Json.Serialize(map);
        return Send<T>(method, uri, Encoding.UTF8.GetBytes(text), JsonContentType, includeAuthHeader, null, false);
    }

    public Promise<T> RequestForm<T>(string uri, IReadOnlyDictionary<string, string> form, bool includeAuthHeader) =>
        RequestForm<T>(uri, form, Method.POST, includeAuthHeader);

    public Promise<T> RequestForm<T>(string uri, IReadOnlyDictionary<string, string> form, Method method, bool includeAuthHeader)
    {
        ArgumentNullException.ThrowIfNull(form);
        // Names and values are both percent-encoded so that "&" and "=" inside them cannot split a
        // pair; a null value is sent as empty. The key "a b" with null gives "a%20b=".
        var encoded = string.Join("&", form.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value ?? "")));
        return Send<T>(method, uri, Encoding.UTF8.GetBytes(encoded), FormContentType, includeAuthHeader, null, false);
    }

    public PlatformRequester WithAccessToken(TokenResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        // The caller's requester keeps its own token. The copy shares the token storage and
        // connectivity monitor but has its own disposed flag, and its token is not saved here.
        return new PlatformRequester(Host, accessTokenStorage, connectivityService)
        {
            Cid = Cid,
            Pid = Pid,
            Shard = Shard,
            Language = Language,
            TimeOverride = TimeOverride,
            AuthService = AuthService,
            Token = AccessToken.FromResponse(accessTokenStorage, Cid, Pid, response),
        };
    }

    public void DeleteToken()
    {
        // The stored token goes first, while the reference is still held. Later calls carry no
        // Authorization header.
        Token?.Delete();
        Token = null;
    }

    public void Dispose() => disposed = true;

    /// <summary>The web request of a call, with the standard headers in their fixed order.</summary>
    public HttpRequest BuildRequest(Method method, string uri, byte[]? body, string? contentType, bool includeAuthHeader)
    {
        // A uri with a scheme is used as it stands; any other is appended to Host with no slash
        // added, so "h" and "/a" give "h/a".
        var url = uri.Contains("://", StringComparison.Ordinal) ? uri : Host + uri;
        var request = new HttpRequest(method.ToString(), url) { Body = body, ContentType = contentType };
        request.Headers["Accept"] = ACCEPT_HEADER;
        // The two ids travel together: an empty Cid leaves out both, even when Pid is set.
        if (Cid.Length > 0)
        {
            request.Headers["X-KS-CLIENTID"] = Cid;
            request.Headers["X-KS-PROJECTID"] = Pid;
        }

        // A missing token does not fail the call here; it goes out without the header and the
        // backend decides.
        if (includeAuthHeader && Token is not null)
        {
            request.Headers["Authorization"] = "Bearer " + Token.Token;
        }

        if (Shard is not null)
        {
            request.Headers["X-KS-SHARD"] = Shard;
        }

        if (TimeOverride is not null)
        {
            request.Headers["X-KS-TIME"] = TimeOverride;
        }

        if (Language is not null)
        {
            request.Headers["Accept-Language"] = Language;
        }

        return request;
    }

    private Promise<T> Send<T>(Method method, string uri, byte[]? body, string? contentType, bool includeAuthHeader, Func<string, T>? parser, bool useCache)
    {
        var online = connectivityService is null || connectivityService.HasConnectivity;
        if (!online)
        {
            return useCache
                ? OfflineCache.Get<T>(uri, Token)
                : Promise<T>.Failed(new NoConnectivityException(PlatformRequesterException.Redact(uri) + " should not be cached and requires internet connectivity."));
        }

        // The caller's promise is separate from the one of each attempt, so it can stay pending
        // while Recover reads the cache or renews the token.
        var result = new Promise<T>();
        SendOnce(method, uri, body, contentType, includeAuthHeader, parser)
            .Then(value =>
            {
                if (useCache && Token is not null)
                {
                    OfflineCache.Set(uri, value, Token);
                }

                result.CompleteSuccess(value);
            })
            .Error(error => Recover(error, method, uri, body, contentType, includeAuthHeader, parser, useCache, result));
        return result;
    }

    private void Recover<T>(Exception error, Method method, string uri, byte[]? body, string? contentType, bool includeAuthHeader, Func<string, T>? parser, bool useCache, Promise<T> result)
    {
        // Status 0 means no reply came. Marking the monitor offline here makes the following calls
        // take Send's offline branch at once, until a later check finds the backend again.
        if (error is NoConnectivityException || error is PlatformRequesterException { Status: 0 })
        {
            connectivityService?.SetHasInternet(false);
            if (useCache)
            {
                // The cache's outcome replaces the network error: the stored answer, or the
                // cache's own failure when it holds none.
                OfflineCache.Get<T>(uri, Token).Then(result.CompleteSuccess).Error(result.CompleteError);
                return;
            }

            result.CompleteError(error);
            return;
        }

        // Only a call that carried the token can be mended by refreshing it; the refresh itself (sent without one)
        // would otherwise retry itself for ever once the backend forgot the account.
        if (error is PlatformRequesterException { Error.error: "InvalidTokenError" } && includeAuthHeader && AuthService is not null && Token is not null)
        {
            AuthService.LoginRefreshToken(Token.RefreshToken)
                .Then(response =>
                {
                    // The new token must be in place before the retry, because BuildRequest reads
                    // Token for the Authorization header.
                    Token = AccessToken.FromResponse(accessTokenStorage, Cid, Pid, response);
                    Token.Save();
                    // The retry uses SendOnce, not Send, so its failure goes straight to the
                    // caller and a second InvalidTokenError cannot start another renewal.
                    SendOnce(method, uri, body, contentType, includeAuthHeader, parser)
                        .Then(value =>
                        {
                            if (useCache && Token is not null)
                            {
                                // Stored under the renewed refresh token, the one later offline
                                // reads will use.
                                OfflineCache.Set(uri, value, Token);
                            }

                            result.CompleteSuccess(value);
                        })
                        .Error(result.CompleteError);
                })
                .Error(result.CompleteError);
            return;
        }

        result.CompleteError(error);
    }

    private Promise<T> SendOnce<T>(Method method, string uri, byte[]? body, string? contentType, bool includeAuthHeader, Func<string, T>? parser)
    {
        var promise = new Promise<T>();
        var request = BuildRequest(method, uri, body, contentType, includeAuthHeader);
        // The task can be dropped because Run turns transport faults into a reply, and the outcome
        // travels through the promise.
        _ = Run(request, parser, promise);
        return promise;
    }

    private async Task Run<T>(HttpRequest request, Func<string, T>? parser, Promise<T> promise)
    {
        // Replies are handled on the host's main thread whichever thread the send finished on.
        SynchronizationContext? mainThread = HostServices.Host?.MainThread;
        HttpResponse response;
        try
        {
            response = await HostServices.Services.Http.SendAsync(request).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // any transport fault is a failed call, never an unobserved task
        catch (Exception e)
#pragma warning restore CA1031
        {
            response = HttpResponse.NetworkError(e.Message);
        }

        // Without a host there is no thread to return to, so the reply is handled on whichever
        // thread the send finished on.
        if (mainThread is null)
        {
            Finish(request, response, parser, promise);
            return;
        }

        mainThread.Post(_ => Finish(request, response, parser, promise), null);
    }

    private void Finish<T>(HttpRequest request, HttpResponse response, Func<string, T>? parser, Promise<T> promise)
    {
        // Checked at handling time, so Dispose also drops replies already queued to the main
        // thread. A dropped reply leaves its promise pending and no callback runs.
        if (!disposed)
        {
            Complete(request, response, parser, promise);
        }
    }

    private static void Complete<T>(HttpRequest request, HttpResponse response, Func<string, T>? parser, Promise<T> promise)
    {
        var text = response.Text;
        // Redirect codes count as failures: 204 is a success, 304 is not.
        if (!response.IsNetworkError && response.StatusCode < 300)
        {
            T value;
            try
            {
                value = parser is not null ? parser(text) : RecordJson.FromJson<T>(text)!;
            }
#pragma warning disable CA1031 // a reply that does not read fails the call instead of leaving it pending
            catch (Exception e)
#pragma warning restore CA1031
            {
                // The exception keeps the success status, such as 200, and has no parsed error, so
                // Recover neither marks the client offline nor renews the token but passes it on.
                promise.CompleteError(new PlatformRequesterException(null, request, response.StatusCode, text, e));
                return;
            }

            promise.CompleteSuccess(value);
            return;
        }

        PlatformError? error = null;
        try
        {
            error = RecordJson.FromJson<PlatformError>(text);
        }
        catch (System.Text.Json.JsonException)
        {
            // An error body that is not a platform error still fails the call, only without the parsed error.
        }

        // The status steers what follows: 0 sends Recover down its offline path, while 507 makes
        // IsStorageFull true.
        promise.CompleteError(new PlatformRequesterException(error, request, response.IsNetworkError ? 0 : response.StatusCode, text));
    }
}
