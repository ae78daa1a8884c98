using Quillmere.Integrations.Social;

namespace Quillmere.Tests.Support;

/// <summary>
/// The social network in memory. Its start answers as the test says ("ready", "failed" or "never"); a login signs in
/// <see cref="NextUser"/> or, with none, is cancelled. Replies come on a later frame, as the real SDK's do, and every
/// call is noted in <see cref="Calls"/>.
/// </summary>
public sealed class FakeSocialSdk(string initAnswer = "ready") : ISocialNetworkSdk
{
    public sealed record Account(string UserId, string Name, string Email);

    public int Starts { get; private set; }

    public List<string> Calls { get; } = [];

    /// <summary>When set, each call is also noted here, e.g. beside the requests of the same test.</summary>
    public List<string>? Journal { get; set; }

    public List<(string Name, IReadOnlyDictionary<string, object> Parameters)> AppEvents { get; } = [];

    /// <summary>Who the next login dialog signs in; null cancels it.</summary>
    public Account? NextUser { get; set; }

    public Account? User { get; private set; }

    /// <summary>When set, the profile request ("me") fails with this text.</summary>
    public string? ProfileError { get; set; }

    /// <summary>The picture reply; null is a reply without a picture.</summary>
    public byte[]? Picture { get; set; }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => User is not null;

    public SocialAccessToken? CurrentAccessToken => User is { } u ? new SocialAccessToken(u.UserId, "token-" + u.UserId, ["public_profile", "email"]) : null;

    /// <summary>A user already logged in, as after an earlier run.</summary>
    public void LogInAlready(Account user) => User = user;

    public void Init(Action onInitComplete, Action<bool> onHideApp)
    {
        Starts++;
        Note("Init");
        switch (initAnswer)
        {
            case "ready":
                IsInitialized = true;
                Later(onInitComplete);
                break;
            case "failed":
                Later(onInitComplete);
                break;
        }
    }

    public void ActivateApp() => Note("ActivateApp");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        Note("LogIn " + string.Join(",", permissions));
        User = NextUser;
        var result = NextUser is null ? SocialLoginResult.UserCancelled : new SocialLoginResult(CurrentAccessToken, false);
        Later(() => callback(result));
    }

    public void LogOut()
    {
        Note("LogOut");
        User = null;
    }

    public void GraphRequest(string query, Action<SocialGraphResult> callback)
    {
        Note("Graph " + query);
        SocialGraphResult result = User is not { } u
            ? SocialGraphResult.Failed("not logged in")
            : query switch
            {
                "me" when ProfileError is { } error => SocialGraphResult.Failed(error),
                "me" => new SocialGraphResult(null, new Dictionary<string, string> { ["id"] = u.UserId, ["name"] = u.Name }),
                "me?fields=email" => new SocialGraphResult(null, new Dictionary<string, string> { ["email"] = u.Email }),
                _ => new SocialGraphResult(null, new Dictionary<string, string>(), Picture),
            };
        Later(() => callback(result));
    }

    public void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters) => AppEvents.Add((eventName, parameters));

    public void LogPurchase(decimal price, string currencyCode, IReadOnlyDictionary<string, object> parameters) => AppEvents.Add(("purchase", parameters));

    private void Note(string call)
    {
        Calls.Add(call);
        lock (Calls)
        {
            Journal?.Add("social " + call);
        }
    }

    private static void Later(Action action)
    {
        if (SynchronizationContext.Current is { } context)
        {
            context.Post(_ => action(), null);
        }
        else
        {
            action();
        }
    }
}
