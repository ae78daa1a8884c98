using Core.Hosting;
using MWUtils;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Integrations.Social;

namespace Managers;

/// <summary>
/// The app's side of the social network: starts its SDK, logs the player in with read permissions and links the
/// account to the publisher identity, and keeps the profile name (stored setting), e-mail address and picture
/// (a file in the data folder). One sign-in flow uses it at a time: its two completion handlers are assigned, not added.
/// </summary>
public sealed class FacebookManager : SingletonBase<FacebookManager>
{
    public const string PROFILE_PICTURE_FILENAME = "Profile.png";
    public const string ANONYMOUS_USERNAME = "Anonymous";
    public const string TEXT_COULD_POST = "Your message has been posted.";
    public const string TEXT_COULD_NOT_POST = "Could not post your message. Your device maybe offline.";
    public const string TEXT_CANCELLED_POST = "You cancelled the share request.";

    public static readonly string LOGIN_STATUS_LOGGED_IN = "Status : Logged In";
    public static readonly string LOGIN_STATUS_NO_NETWORK = "An internet connection is required for Facebook Login, please check your connection and try again.";
    public static readonly string LOGIN_STATUS_NOT_LOGGED_IN = "Status : User Cancelled Login";

    /// <summary>How long a start that has not answered may take before start-up goes on without social sign-in (host clock).</summary>
    public static readonly TimeSpan DefaultInitTimeout = TimeSpan.FromSeconds(3);

    private static readonly string[] ReadPermissions = ["public_profile", "email"];

    private ISocialNetworkSdk? _sdk;
    private bool _loginCompleted;
    private string _profileName = ANONYMOUS_USERNAME;
    private string _emailAddress = string.Empty;
    private bool _initRaised;

    /// <summary>Heard once per login: the social user id and true, or an empty id and false.</summary>
    public Action<string, bool>? OnLoginAttemptCompletionHandler { get; set; }

    /// <summary>Heard after each profile-name request.</summary>
    public Action<bool>? ProfileInfoStatus { get; set; }

    /// <summary>Raised once the SDK's start has ended, also when it failed or stayed silent (then without social sign-in).</summary>
    public event Action? OnFacebookInitComplete;

    public Texture? ProfilePic { get; private set; }

    /// <summary>False while the SDK has not started (or could not): the login window offers no social button then.</summary>
    public bool IsSignInAvailable => _sdk is { IsInitialized: true };

    public bool IsFBUserLoggedIn => _sdk is { IsInitialized: true, IsLoggedIn: true };

    public bool LoginCompleted => _loginCompleted;

    public string ProfileName
    {
        get
        {
            if (LocalStorageManager.HasKey(LocalStorageManager.PK_FB_PROFILE_NAME))
            {
                _profileName = LocalStorageManager.GetString(LocalStorageManager.PK_FB_PROFILE_NAME, string.Empty);
            }

            return _profileName;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _profileName = value;
            LocalStorageManager.SetString(LocalStorageManager.PK_FB_PROFILE_NAME, value);
        }
    }

    public string EmailAddress => _emailAddress;

    public static string ProfilePicPath => HostServices.DataFolder.PathOf(PROFILE_PICTURE_FILENAME);

    private ISocialNetworkSdk Sdk => _sdk ?? throw new InvalidOperationException("The social SDK has not been attached.");

    private static ILogger Logger => HostServices.Logger;

    /// <summary>Attaches the SDK; the developer's data wipe then clears the social identity too.</summary>
    public void Configure(ISocialNetworkSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        _sdk = sdk;
        TestingUtils.ClearSocialIdentity = ClearFBIdentity;
    }

    /// <summary>
    /// Starts the SDK (or reuses a started one). <see cref="OnFacebookInitComplete"/> is raised when it answers, and
    /// at the latest after <paramref name="timeout"/> on the host clock, so a failed or silent SDK never holds up
    /// start-up; social sign-in is off then.
    /// </summary>
    public void Init(TimeSpan? timeout = null)
    {
        _initRaised = false;
        GameController.Instance.Invoke(
            () =>
            {
                if (!_initRaised)
                {
                    Logger.Warning("The social SDK did not answer; social sign-in is off for this run");
                    RaiseInitComplete();
                }
            },
            (float)(timeout ?? DefaultInitTimeout).TotalSeconds);
        if (Sdk.IsInitialized)
        {
            InitCallback();
        }
        else
        {
            Sdk.Init(InitCallback, OnHideApp);
        }
    }

    public void InitCallback()
    {
        if (Sdk.IsInitialized)
        {
            Sdk.ActivateApp();
            FinishInit();
        }
        else
        {
            Logger.Debug("FacebookManager - InitCallback() - Failed to Initialize the Facebook SDK");
            RaiseInitComplete();
        }
    }

    private void FinishInit()
    {
        RefreshProfileInfo();
        RaiseInitComplete();
    }

    private void RaiseInitComplete()
    {
        if (_initRaised)
        {
            return;
        }

        _initRaised = true;
        OnFacebookInitComplete?.Invoke();
    }

    /// <summary>The network's own screen covers the app: game time stands still until it is back.</summary>
    private static void OnHideApp(bool hidden)
    {
        if (GameController.HasInstance)
        {
            GameController.Instance.Host.Clock.TimeScale = hidden ? 0 : 1;
        }
    }

    public void RefreshProfileInfo()
    {
        LoadProfilePhoto();
        GetProfileInfo();
        GetProfileEmail();
    }

    public void LoadProfilePhoto()
    {
        string path = ProfilePicPath;
        try
        {
            if (File.Exists(path))
            {
                ProfilePic = Texture.FromEncoded(path, File.ReadAllBytes(path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Logger.Warning("The stored profile picture cannot be read: " + e.Message);
        }
    }

    public void GetProfileInfo()
    {
        if (IsFBUserLoggedIn)
        {
            Sdk.GraphRequest("me", ProfileInfoCallback);
        }
    }

    public void GetProfileEmail()
    {
        if (IsFBUserLoggedIn)
        {
            Sdk.GraphRequest("me?fields=email", ProfileEmailCallback);
        }
    }

    public void GetProfilePic()
    {
        if (IsFBUserLoggedIn)
        {
            Sdk.GraphRequest("/me/picture?type=normal", ProfilePhotoCallback);
        }
    }

    public void LoginToFB()
    {
        if (IsFBUserLoggedIn)
        {
            Logger.Debug("FacebookManager - LoginToFB() - User is already logged in");
            AuthCallback(true);
            return;
        }

        Logger.Debug("FacebookManager - LoginToFB() - User is not logged in");
        Sdk.LogInWithReadPermissions(ReadPermissions, result => AuthCallback(result.IsLoggedIn && Sdk.IsLoggedIn));
    }

    private void AuthCallback(bool loggedIn)
    {
        if (!loggedIn)
        {
            Logger.Debug("------- User cancelled login");
            FailLogin();
            return;
        }

        if (!GameController.HasInstance || GameController.Instance.mwApiMgr is not { } api)
        {
            FailLogin();
            return;
        }

        api.StartUpdateUserIdentityFromOtherId(MWApiManager.OTHER_ID_PARAM_NAME_FACEBOOK, GetFBUserId(), FinishLogin, FailLogin);
    }

    private void FinishLogin()
    {
        AnalyticsService.TrackEvent("FACEBOOK_LOGIN_SUCCESS");
        _loginCompleted = true;
        OnLoginAttemptCompletionHandler?.Invoke(GetFBUserId(), true);
    }

    private void FailLogin()
    {
        AnalyticsService.TrackEvent("FACEBOOK_LOGIN_FAIL");
        if (IsFBUserLoggedIn)
        {
            Sdk.LogOut();
        }

        _loginCompleted = false;
        OnLoginAttemptCompletionHandler?.Invoke(string.Empty, false);
    }

    public void LogoutOfFB() => _sdk?.LogOut();

    /// <summary>Logs out and forgets the profile: the name back to "Anonymous" (stored), the picture gone.</summary>
    public void ClearFBIdentity()
    {
        LogoutOfFB();
        ProfileName = ANONYMOUS_USERNAME;
        DeleteProfilePhoto();
    }

    public void DeleteProfilePhoto()
    {
        File.Delete(ProfilePicPath);
        ProfilePic = null;
    }

    /// <summary>The current token's user id; empty without a token.</summary>
    public string GetFBUserId() => _sdk is { IsInitialized: true, CurrentAccessToken: { } token } ? token.UserId : string.Empty;

    private void ProfileInfoCallback(SocialGraphResult result)
    {
        bool success;
        if (result.Error is null)
        {
            ProfileName = result.Values.TryGetValue("name", out string? name) ? name : string.Empty;
            GetProfilePic();
            success = true;
        }
        else
        {
            Logger.Debug("Error Occured : Problem with getting profile info");
            success = false;
        }

        if (ProfileInfoStatus is { } status)
        {
            status(success);
        }
        else
        {
            Logger.Debug("ProfileInfoCallback - ProfileInfoStatus is null");
        }
    }

    private void ProfilePhotoCallback(SocialGraphResult result)
    {
        if (result.Error is not null || result.Picture is not { Length: > 0 } png)
        {
            Logger.Info("Fetched profile picture is null.");
            return;
        }

        try
        {
            ProfilePic = Texture.FromEncoded(ProfilePicPath, png);
            SaveProfilePhoto(png);
        }
        catch (InvalidDataException)
        {
            Logger.Info("Fetched profile picture is null.");
        }
    }

    /// <summary>The reply already is a PNG file: it replaces the stored one whole.</summary>
    private static void SaveProfilePhoto(byte[] png)
    {
        try
        {
            AtomicFile.WriteAllBytes(ProfilePicPath, png);
        }
        catch (IOException e)
        {
            Logger.Warning("The profile picture cannot be stored: " + e.Message);
        }
    }

    private void ProfileEmailCallback(SocialGraphResult result)
    {
        if (result.Error is not null)
        {
            Logger.Debug("Error Occured : Problem with getting profile info");
        }
        else if (result.Values.TryGetValue("email", out string? email))
        {
            _emailAddress = email;
        }
        else
        {
            Logger.Debug("FB email address not shared.");
        }
    }
}
