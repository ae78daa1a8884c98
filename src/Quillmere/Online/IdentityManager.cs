using System.Globalization;
using System.Text;
using Core.Hosting;
using Quillmere.Engine.Platform;
using MWUtils;

namespace Managers;

/// <summary>
/// The publisher side of the player's identity: the current publisher id and the one first made on this device,
/// the identity data that ties it to the SDK and social accounts, and the reconciliation of every fetched user
/// record with the device's SDK account. Its collaborators are attached once at start-up with <see cref="Configure"/>.
/// </summary>
public sealed class IdentityManager : SingletonBase<IdentityManager>
{
    public const string PROFILE_LABEL_ANONYMOUS = "Anonymous";

    private const string ReconciliationErrorPrefix = "Error occurred after UserRecordFetched  ";

    private IdentityData _identityData = new();
    private ITwickIdentityManager? _twick;
    private IFBIdentityManager? _social;
    private IIdentityDataOwners? _owners;

    /// <summary>The current publisher user id (32 lower-case hex digits), stored under "MWAPI_UserID"; empty when unset.</summary>
    public static string userId
    {
        get => LocalStorageManager.GetString(LocalStorageManager.PK_MWAPI_USERID, string.Empty);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            LocalStorageManager.SetString(LocalStorageManager.PK_MWAPI_USERID, value);
            LocalStorageManager.Save();
            MWApiManager.UpdateUserIDInHeader(value);
        }
    }

    /// <summary>The publisher id generated on this device, stored under "MWAPI_AnonymousUserID"; empty when unset.</summary>
    public static string anonymousUserId
    {
        get => LocalStorageManager.GetString(LocalStorageManager.PK_MWAPI_ANONYMOUS_USERID, string.Empty);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            LocalStorageManager.SetString(LocalStorageManager.PK_MWAPI_ANONYMOUS_USERID, value);
            LocalStorageManager.Save();
        }
    }

    public static string shortUserId
    {
        get
        {
            string id = userId;
            return id.Length <= 8 ? id : id[..8];
        }
    }

    public ITwickIdentityManager Twick => _twick ?? throw NotConfigured();

    /// <summary>The SDK and social accounts have been attached.</summary>
    public bool HasAccounts => _twick is not null && _social is not null && _owners is not null;

    public IFBIdentityManager Social => _social ?? throw NotConfigured();

    private IIdentityDataOwners Owners => _owners ?? throw NotConfigured();

    /// <summary>Attaches the SDK account, the social account and the stores of one identity.</summary>
    public void Configure(ITwickIdentityManager twick, IFBIdentityManager social, IIdentityDataOwners owners)
    {
        ArgumentNullException.ThrowIfNull(twick);
        ArgumentNullException.ThrowIfNull(social);
        ArgumentNullException.ThrowIfNull(owners);
        _twick = twick;
        _social = social;
        _owners = owners;
        _identityData = new IdentityData();
    }

    /// <summary>Makes sure a publisher id exists before the service client is created.</summary>
    public void InitForMWAPI()
    {
        _identityData = new IdentityData();
        InitMWUserId();
    }

    private static void InitMWUserId()
    {
        string existing = userId;
        if (existing.Length == 0)
        {
            GenerateMWUserId();
        }
        else
        {
            HostServices.Logger.Info("%%%% Starting with existing user id: " + existing);
        }
    }

    /// <summary>Completes once the SDK account wrapper has started; a failure of the SDK's start-up faults it.</summary>
    public async Task InitAfterMwAPI() => await Twick.InitializeTarnforge().ConfigureAwait(true);

    public static void GenerateMWUserId()
    {
        string id = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
        userId = id;
        HostServices.Logger.Info("%%%% Generated new user id: " + id);
        anonymousUserId = id;
    }

    public void ResetIdentity()
    {
        GenerateMWUserId();
        ClearDataBetweenIdentities();
    }

    /// <summary>Drops the stores of the old identity; the coin balance comes with the next user record.</summary>
    public void ClearDataBetweenIdentities()
    {
        _identityData = new IdentityData();
        IIdentityDataOwners owners = Owners;
        owners.ResetDailyPuzzleData();
        owners.ResetPlusPuzzleData();
        owners.ResetBonusPuzzleData();
        owners.ResetStats();
        owners.ResetCoinsForNewIdentity();
        owners.ResetAchievements();
    }

    /// <summary>The identity data as JSON, with the current SDK id and refresh token written in first.</summary>
    public string GetJsonData()
    {
        _identityData.twid = Twick.GetTwickId();
        _identityData.twRefreshToken = Twick.LastRefreshToken;
        return _identityData.ToJson();
    }

    public void SetFacebookIdentityFromFBSDK()
    {
        if (Social.IsLoggedIn)
        {
            _identityData.fbid = Social.GetFBUserId();
        }
    }

    public string GetFacebookIdentityFromIdentityData() => _identityData.fbid;

    public bool IsFacebookIdentityDataAnonymous() => string.IsNullOrEmpty(_identityData.fbid);

    public bool IsUserFacebookAnonymous() => Social.IsAnonymous;

    public bool IsUserAnonymous() => Social.IsAnonymous && Twick.IsAnonymous;

    /// <summary>The device uses a publisher id made elsewhere.</summary>
    public static bool IsReturningUser() => userId != anonymousUserId;

    public string GetLegacyProfileLabel() => Social.GetLegacyProfileName();

    public Task<string> GetProfileLabel() => Twick.GetAlias();

    public string GetIdsString()
    {
        var text = new StringBuilder()
            .Append("MWIDSHORT:  ").Append(shortUserId)
            .Append("\nMWID:  ").Append(userId)
            .Append("\nTFID:  ").Append(Twick.GetTwickId());
        if (!IsUserFacebookAnonymous())
        {
            if (Social.IsLoggedIn)
            {
                text.Append("\nFBID:  ").Append(Social.GetFBUserId());
            }

            text.Append("\nFBProfile:  ").Append(Social.GetFBIdentityDescription());
        }

        if (Twick.EmailAddress is { Length: > 0 } email)
        {
            text.Append("\nEmail:  ").Append(email);
        }

        return text.ToString();
    }

    public void OnUserIdentityChanged() => Owners.UpdateAllAchievementProgress();

    /// <summary>
    /// Reconciles a fetched record with the device's SDK account, then calls exactly one of onSuccess and
    /// onFailure (with the reason). SDK steps are awaited and resume on the main thread.
    /// </summary>
    public void OnUserRecordFetched(MWApiManager sender, UserRecordFetchedEventArgs e, Action onSuccess, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(sender);
        ArgumentNullException.ThrowIfNull(e);
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        _ = ReconcileAsync(sender, e.userRecord, onSuccess, onFailure);
    }

    private async Task ReconcileAsync(MWApiManager api, ApiUserRecord record, Action onSuccess, Action<string> onFailure)
    {
        try
        {
            if (!record.recordExists)
            {
                onSuccess();
                return;
            }

            IdentityData? data = null;
            if (record.identityData.Length > 0)
            {
                data = IdentityData.FromJson(record.identityData);
                if (data is null)
                {
                    HostServices.Logger.Warning("Parsing identity data of the user record failed.");
                }
            }

            if (data is not null)
            {
                _identityData.fbid = data.fbid;
            }

            if (data is null || data.twid.Length == 0)
            {
                await Twick.CreateAndBecomeNewTWUser().ConfigureAwait(true);
                api.UpdateUserData(
                    () => api.AddTWIDLookupRecord(
                        () =>
                        {
                            Twick.RecordMWIDStat();
                            Twick.RecordAliasStat(GetLegacyProfileLabel());
                        },
                        () => LogReconciliationError("TWICK Refresh token missing from MW User REcord with TWID!")),
                    () => LogReconciliationError("TWICK Refresh token missing from MW User REcord with TWID!"));
                onSuccess();
                return;
            }

            if (data.twid == Twick.GetTwickId())
            {
                onSuccess();
                return;
            }

            if (data.twRefreshToken.Length == 0)
            {
                Fail("TF Refresh token missing from MW Record with TWID!");
                return;
            }

            await Twick.LoginWithRefreshToken(data.twRefreshToken).ConfigureAwait(true);
            onSuccess();
        }
#pragma warning disable CA1031 // An SDK step may fail in any way; the fetch must still hear one outcome.
        catch (Exception error)
#pragma warning restore CA1031
        {
            Fail(error.GetType().Name + ": " + error.Message);
        }

        void Fail(string reason)
        {
            LogReconciliationError(reason);
            onFailure(reason);
        }
    }

    private static void LogReconciliationError(string reason) => HostServices.Logger.Error(ReconciliationErrorPrefix + reason);

    private static InvalidOperationException NotConfigured() => new("The identity manager has no accounts attached yet.");
}
