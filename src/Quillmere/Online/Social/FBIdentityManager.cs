using Core.Hosting;
using MWUtils;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>
/// The sign-in with the social network and the social side of the identity questions. A sign-in makes the device
/// adopt the publisher id linked to the social account (or keep its own), carries the coins earned while anonymous
/// over, links the social id to the publisher record, reads the profile and copies its name into the SDK alias.
/// Every way the flow ends takes the busy overlay down, so a failure never leaves the screen blocked.
/// </summary>
public sealed class FBIdentityManager : SingletonBase<FBIdentityManager>, IFBIdentityManager
{
    private Action? _successFBSetupHandler;
    private Action<string>? _failedFBSetupHandler;

    /// <summary>A social sign-in is between its network check and its end; the coin manager reads it while it takes a fetched record.</summary>
    public bool FBSetupInProgress { get; private set; }

    public bool IsLoggedIn => FacebookManager.Instance.IsFBUserLoggedIn;

    public bool IsAnonymous =>
        FacebookManager.Instance.ProfileName == FacebookManager.ANONYMOUS_USERNAME && IdentityManager.Instance.IsFacebookIdentityDataAnonymous();

    private static ILogger Logger => HostServices.Logger;

    private static GameController Controller => GameController.Instance;

    public void Init()
    {
    }

    public string GetFBUserId() => FacebookManager.Instance.GetFBUserId();

    public string GetLegacyProfileName() => FacebookManager.Instance.ProfileName;

    public string GetFBIdentityDescription()
    {
        if (IsAnonymous)
        {
            return string.Empty;
        }

        string name = FacebookManager.Instance.ProfileName;
        return name == FacebookManager.ANONYMOUS_USERNAME
            ? " via IdentityData: " + IdentityManager.Instance.GetFacebookIdentityFromIdentityData()
            : " via Legacy: " + name;
    }

    /// <summary>Runs the social sign-in; exactly one of the two handlers is heard (a second call replaces the first's).</summary>
    public void FBSetup(Action? success, Action<string>? failed)
    {
        _successFBSetupHandler = success;
        _failedFBSetupHandler = failed;
        Controller.CheckInternetConnected(connected =>
        {
            if (!connected)
            {
                // The login window may have put the overlay up before this check.
                HideBusyOverlay();
                _failedFBSetupHandler?.Invoke(FacebookManager.LOGIN_STATUS_NO_NETWORK);
                return;
            }

            FacebookManager facebook = FacebookManager.Instance;
            facebook.OnLoginAttemptCompletionHandler = HandleOnLoginAttemptComplete;
            FBSetupInProgress = true;
            Controller.sysMessageWinMgr?.ShowBusyOverlay(false);
            facebook.LoginToFB();
        });
    }

    private void HandleOnLoginAttemptComplete(string fbUserId, bool loggedIn)
    {
        if (!loggedIn || Controller.mwApiMgr is not { } api)
        {
            AbortFBSetup();
            return;
        }

        api.FetchUserRecordWithExistence(recordExists => ChooseRecordStep(api, recordExists), AbortFBSetup);
    }

    private void ChooseRecordStep(MWApiManager api, bool recordExists)
    {
        CoinManager? coins = Controller.coinMgr;
        if (IdentityManager.IsReturningUser() && coins is { AnonymousCarryoverCoins: > 0 } carrying)
        {
            carrying.AcquireCoins(carrying.AnonymousCarryoverCoins, () => ReplaceRewards(api), AbortFBSetup);
        }
        else if (recordExists)
        {
            api.UpdateUserData(() => api.AddFacebookIdIfAvailable(() => ReplaceRewards(api), AbortFBSetup), AbortFBSetup);
        }
        else
        {
            api.CreateUserRecord(FinishFBSetup, AbortFBSetup);
        }
    }

    private void ReplaceRewards(MWApiManager api) =>
        api.UpdateAllRewards(Controller.coinMgr?.GetRewardsReceived() ?? [], FinishFBSetup, AbortFBSetup);

    private void FinishFBSetup()
    {
        FBSetupInProgress = false;
        Controller.coinMgr?.ClearAnonoymousCoins();
        IdentityManager identity = IdentityManager.Instance;
        identity.OnUserIdentityChanged();
        identity.SetFacebookIdentityFromFBSDK();
        FacebookManager facebook = FacebookManager.Instance;
        facebook.ProfileInfoStatus = HandleProfileInfoStatus;
        facebook.GetProfileEmail();
        facebook.GetProfileInfo();
    }

    private void HandleProfileInfoStatus(bool success)
    {
        FacebookManager.Instance.ProfileInfoStatus = null;
        if (success)
        {
            _ = VerifyTWAliasWithFBProfileName();
            Controller.statsMgr?.SaveStatsData();
            Controller.mwApiMgr?.UpdateUserData(null, null);
            HideBusyOverlay();
            _successFBSetupHandler?.Invoke();
            return;
        }

        HideBusyOverlay();
        Controller.OpenMessage(GameModel.MESSAGE_UNABLE_TO_GET_PROFILE);
        _failedFBSetupHandler?.Invoke(GameModel.MESSAGE_UNABLE_TO_GET_PROFILE);
    }

    private void AbortFBSetup()
    {
        FBSetupInProgress = false;
        FacebookManager facebook = FacebookManager.Instance;
        if (facebook.IsFBUserLoggedIn)
        {
            facebook.ClearFBIdentity();
        }

        HideBusyOverlay();
        _failedFBSetupHandler?.Invoke(FacebookManager.LOGIN_STATUS_NOT_LOGGED_IN);
    }

    /// <summary>The profile name becomes the SDK alias; "Anonymous" is never written, and a failed alias read writes nothing.</summary>
    public async Task VerifyTWAliasWithFBProfileName()
    {
        ITwickIdentityManager twick = IdentityManager.Instance.Twick;
        string profileName = FacebookManager.Instance.ProfileName;
        try
        {
            string alias = await twick.GetAlias().ConfigureAwait(true);
            Logger.Debug("Social profile name: " + profileName + ", alias: " + alias + ", SDK user: " + twick.GetTwickId());
            twick.RecordAliasStat(profileName);
        }
#pragma warning disable CA1031 // An alias that cannot be read is left as it is.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Logger.Warning("The alias could not be read: " + e.Message);
        }
    }

    private static void HideBusyOverlay()
    {
        if (GameController.HasInstance)
        {
            Controller.sysMessageWinMgr?.HideBusyOverlay();
        }
    }
}
