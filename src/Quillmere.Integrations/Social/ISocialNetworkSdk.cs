using Quillmere.Integrations.Analytics;

namespace Quillmere.Integrations.Social;

/// <summary>
/// The social network's SDK as the app uses it: its start, the login with read permissions, the current access
/// token, Graph requests for the profile, its e-mail and picture, and the app events and purchase log. Every callback
/// runs later on the thread that made the call (the main thread), never inside the call.
/// </summary>
public interface ISocialNetworkSdk : ISocialAppEvents
{
    bool IsLoggedIn { get; }

    /// <summary>The token of the logged-in user, or null while nobody is logged in.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    /// <summary>
    /// Starts the SDK; <paramref name="onInitComplete"/> runs once it has tried (<see cref="ISocialAppEvents.IsInitialized"/>
    /// tells whether it worked). <paramref name="onHideApp"/> hears true while the network's own screen covers the
    /// app and false when the app shows again.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onHideApp);

    /// <summary>Tells the network the app came to the front.</summary>
    void ActivateApp();

    /// <summary>Logs in (the network's own sign-in screen), asking for the permissions in this order.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);

    void LogOut();

    /// <summary>A GET of the network's Graph API for the logged-in user, e.g. "me", "me?fields=email", "/me/picture?type=normal".</summary>
    void GraphRequest(string query, Action<SocialGraphResult> callback);
}
