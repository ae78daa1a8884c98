using System.Security.Cryptography;
using System.Text.Json;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Analytics;

namespace Quillmere.Integrations.Social;

/// <summary>
/// The social network on a desktop, where no network app is installed: its sign-in screen is a dialog of its own
/// over the app (<see cref="SocialSignInDialog"/>), the account is the name and e-mail address typed there, the user
/// id is derived from the address (<see cref="SocialUserId"/>), and the login is kept in <see cref="SessionFileName"/>
/// in the data folder (owner-only, replaced whole) until logged out. Profile pictures are the app's own avatars, one
/// per user chosen from the id; app events and purchases are JSON lines (<see cref="DesktopSocialAppEvents"/>).
/// </summary>
public sealed class DesktopSocialSdk : ISocialNetworkSdk
{
    public const string SessionFileName = "social-session.json";

    private readonly string _sessionPath;
    private readonly Func<SceneObject?> _dialogParent;
    private readonly Func<IReadOnlyList<byte[]>> _pictures;
    private readonly DesktopSocialAppEvents _events;
    private Session? _session;
    private bool _initialized;
    private SocialSignInDialog? _dialog;

    /// <param name="dataFolder">Where the login and the event lines are kept.</param>
    /// <param name="dialogParent">The object the sign-in dialog is built under (in a UI root above the app's windows); null when there is none yet.</param>
    /// <param name="pictures">The profile pictures the network hands out, as PNG files (asked for when a picture is).</param>
    public DesktopSocialSdk(string dataFolder, Func<SceneObject?> dialogParent, Func<IReadOnlyList<byte[]>>? pictures = null, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(dialogParent);
        _sessionPath = Path.Combine(dataFolder, SessionFileName);
        _dialogParent = dialogParent;
        _pictures = pictures ?? (() => []);
        _events = new DesktopSocialAppEvents(dataFolder, utcNow);
    }

    public bool IsInitialized => _initialized;

    public bool IsLoggedIn => _session is not null;

    public SocialAccessToken? CurrentAccessToken => _session is { } s ? new SocialAccessToken(s.userId, s.token, s.permissions) : null;

    /// <summary>The sign-in dialog while it is up.</summary>
    public SocialSignInDialog? OpenDialog => _dialog is { IsDestroyed: false, SceneObject.IsDestroying: false } d ? d : null;

    public void Init(Action onInitComplete, Action<bool> onHideApp)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        _session = ReadSession();
        _initialized = true;
        Later(onInitComplete);
    }

    public void ActivateApp() => _events.LogAppEvent("activate_app", 0, new Dictionary<string, object>());

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        if (_session is not null)
        {
            Later(() => callback(new SocialLoginResult(CurrentAccessToken, false)));
            return;
        }

        if (OpenDialog is not null || _dialogParent() is not { } parent)
        {
            Later(() => callback(new SocialLoginResult(null, false, "The sign-in screen cannot be shown")));
            return;
        }

        var context = SynchronizationContext.Current;
        _dialog = SocialSignInDialog.Show(
            parent,
            (name, email) =>
            {
                _session = new Session
                {
                    userId = SocialUserId.FromEmail(email),
                    name = name,
                    email = email,
                    token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)),
                    permissions = [.. permissions],
                };
                WriteSession(_session);
                Post(context, () => callback(new SocialLoginResult(CurrentAccessToken, false)));
            },
            () => Post(context, () => callback(SocialLoginResult.UserCancelled)));
    }

    public void LogOut()
    {
        _session = null;
        File.Delete(_sessionPath);
    }

    public void GraphRequest(string query, Action<SocialGraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        SocialGraphResult result = _session is not { } s
            ? SocialGraphResult.Failed("No user is logged in")
            : query.TrimStart('/') switch
            {
                "me" => new SocialGraphResult(null, new Dictionary<string, string> { ["id"] = s.userId, ["name"] = s.name }),
                "me?fields=email" => new SocialGraphResult(null, s.permissions.Contains("email")
                    ? new Dictionary<string, string> { ["id"] = s.userId, ["email"] = s.email }
                    : new Dictionary<string, string> { ["id"] = s.userId }),
                "me/picture?type=normal" => new SocialGraphResult(null, new Dictionary<string, string>(), PictureOf(s.userId)),
                _ => SocialGraphResult.Failed("Unsupported request: " + query),
            };
        Later(() => callback(result));
    }

    public void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters) => _events.LogAppEvent(eventName, valueToSum, parameters);

    public void LogPurchase(decimal price, string currencyCode, IReadOnlyDictionary<string, object> parameters) => _events.LogPurchase(price, currencyCode, parameters);

    private byte[]? PictureOf(string userId)
    {
        IReadOnlyList<byte[]> pictures = _pictures();
        return pictures.Count == 0 || !ulong.TryParse(userId, System.Globalization.CultureInfo.InvariantCulture, out ulong id)
            ? null
            : pictures[(int)(id % (ulong)pictures.Count)];
    }

    /// <summary>A kept login that does not read back whole counts as none: the player signs in again.</summary>
    private Session? ReadSession()
    {
        try
        {
            if (!File.Exists(_sessionPath))
            {
                return null;
            }

            var session = JsonSerializer.Deserialize(File.ReadAllText(_sessionPath), SocialSessionJson.Default.Session);
            return session is { userId.Length: > 0, token.Length: > 0 } ? session : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void WriteSession(Session session)
    {
        OwnerOnly.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(_sessionPath))!);
        AtomicFile.WriteAllText(_sessionPath, JsonSerializer.Serialize(session, SocialSessionJson.Default.Session));
    }

    private static void Later(Action action) => Post(SynchronizationContext.Current, action);

    private static void Post(SynchronizationContext? context, Action action)
    {
        if (context is null)
        {
            action();
        }
        else
        {
            context.Post(_ => action(), null);
        }
    }

    /// <summary>The kept login, in the shape of its file.</summary>
    internal sealed class Session
    {
        public string userId { get; set; } = "";

        public string name { get; set; } = "";

        public string email { get; set; } = "";

        public string token { get; set; } = "";

        public List<string> permissions { get; set; } = [];
    }
}
