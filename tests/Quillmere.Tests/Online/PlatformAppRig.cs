using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Core.Config;
using Core.Platform.SDK;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Online;

/// <summary>
/// The whole app with the real platform SDK against one local service (publisher and platform backend), brought
/// home as a guest; the service's own HTTP side for seeding accounts and links and for reading stats back.
/// </summary>
internal sealed class PlatformAppRig : IDisposable
{
    private readonly SystemHttpClient _appHttp = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <param name="resetService">False for a second app beside a first on the same service (two devices of one player).</param>
    public PlatformAppRig(LocalPublisher service, bool resetService = true)
    {
        Service = service;
        if (resetService)
        {
            service.Reset();
        }

        App = new AppRig(_appHttp, service.Root);
        ConfigDatabase.SetString("platform", service.Root, persist: false);
        App.Start(App.DefaultOptions() with { PlatformAccount = Twick });
        Assert.True(App.ReachHomeAsGuest(), string.Join(" | ", App.Errors));
        GuestUserId = IdentityManager.userId;
    }

    public LocalPublisher Service { get; }

    public AppRig App { get; }

    public TwickIdentityManager Twick { get; } = new();

    public string GuestUserId { get; }

    public GameController Controller => App.Controller;

    public CoinManager Coins => Controller.coinMgr!;

    public ITarnforge Facade => Value(Tarnforge.Instance);

    /// <summary>Runs frames until the promise settles and gives its value; fails on its error.</summary>
    public T Value<T>(Promise<T> promise)
    {
        Assert.True(App.RunUntil(() => promise.IsCompleted), "the promise never settled");
        T value = default!;
        Exception? error = null;
        promise.Then(v => value = v).Error(e => error = e);
        Assert.Null(error);
        return value;
    }

    public T Value<T>(Task<T> task)
    {
        Assert.True(App.RunUntil(() => task.IsCompleted), "the task never completed");
        return task.Result;
    }

    /// <summary>The device signs in to the e-mail account in the SDK, as its account screens do.</summary>
    public void SignInToSdk(string email, string password)
    {
        var facade = Facade;
        Value(facade.AuthService.Login(email, password, false, false).FlatMap(facade.ApplyToken));
    }

    /// <summary>Runs the sign-in flow and waits for its one outcome: null for success, else the failure text.</summary>
    public string? RunSignInFlow()
    {
        var outcomes = new List<string?>();
        Twick.SetupCurrentMWUserViaTWAuth(() => outcomes.Add(null), text => outcomes.Add(text), "");
        Assert.True(App.RunUntil(() => outcomes.Count > 0), "the sign-in flow never ended; " + string.Join(" | ", App.Errors));
        App.Headless.RunFrames(3);
        return Assert.Single(outcomes);
    }

    /// <summary>A new e-mail account on the platform backend, made on another device; its SDK id.</summary>
    public long NewEmailAccount(string email, string password)
    {
        using var guestForm = new FormUrlEncodedContent([new("grant_type", "guest")]);
        using var token = JsonDocument.Parse(Send(HttpMethod.Post, "basic/auth/token", null, guestForm));
        string bearer = token.RootElement.GetProperty("access_token").GetString()!;
        using var register = new FormUrlEncodedContent([new("email", email), new("password", password)]);
        using var me = JsonDocument.Parse(Send(HttpMethod.Post, "basic/accounts/register", bearer, register));
        return me.RootElement.GetProperty("id").GetInt64();
    }

    /// <summary>A publisher record made on another device for <paramref name="userId"/>, linked to the SDK account.</summary>
    public void SeedLinkedRecord(string userId, long twid, int coins)
    {
        string identity = JsonSerializer.Serialize(new { twid = twid.ToString(System.Globalization.CultureInfo.InvariantCulture), twRefreshToken = "kept-on-the-other-device", fbid = "" });
        using var body = JsonContent.Create(new { coins, identityData = identity });
        Publisher(HttpMethod.Post, "quillmere/user/new", userId, body);
        Publisher(HttpMethod.Put, "quillmere/userid?twId=" + twid, userId, null);
    }

    /// <summary>The publisher id the service links to an SDK id; empty for none.</summary>
    public string LinkedUserId(string twid)
    {
        using var request = PublisherRequest(HttpMethod.Get, "quillmere/userid?twId=" + twid, IdentityManager.userId, null);
        using var reply = _http.Send(request);
        reply.EnsureSuccessStatusCode();
        return reply.Headers.TryGetValues("mw-userId", out var values) ? values.Single() : string.Empty;
    }

    /// <summary>The public stats of the device's SDK account, read from the backend with its own token.</summary>
    public Dictionary<string, string> StoredStats()
    {
        string id = Twick.GetTwickId();
        using var reply = JsonDocument.Parse(Send(HttpMethod.Get, "basic/stats/client/batch?format=stringlist&objectIds=client.public.player." + id, Facade.Token!.Token, null));
        var stats = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var result in reply.RootElement.GetProperty("results").EnumerateArray())
        {
            foreach (var stat in result.GetProperty("stats").EnumerateArray())
            {
                stats[stat.GetProperty("k").GetString()!] = stat.GetProperty("v").GetString()!;
            }
        }

        return stats;
    }

    /// <summary>The service's requests to platform paths starting with <paramref name="prefix"/>.</summary>
    public int RequestsTo(string method, string prefix) => Service.Requests().Count(r => r.Method == method && r.Path.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        App.Dispose();
        _appHttp.Dispose();
        _http.Dispose();
    }

    private string Send(HttpMethod method, string path, string? bearer, HttpContent? content)
    {
        using var request = new HttpRequestMessage(method, new Uri(new Uri(Service.Root + "/"), path)) { Content = content };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        using var reply = _http.Send(request);
        string text = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode, path + ": " + (int)reply.StatusCode + " " + text);
        return text;
    }

    private void Publisher(HttpMethod method, string path, string userId, HttpContent? content)
    {
        using var request = PublisherRequest(method, path, userId, content);
        using var reply = _http.Send(request);
        Assert.True(reply.IsSuccessStatusCode, path + ": " + (int)reply.StatusCode);
    }

    private HttpRequestMessage PublisherRequest(HttpMethod method, string path, string userId, HttpContent? content)
    {
        var request = new HttpRequestMessage(method, new Uri(new Uri(Service.Root + "/"), path)) { Content = content };
        request.Headers.Add("x-api-key", AppRig.ApiKey);
        request.Headers.Add("mw-userId", userId);
        request.Headers.Add("mw-appBuild", "1");
        return request;
    }
}
