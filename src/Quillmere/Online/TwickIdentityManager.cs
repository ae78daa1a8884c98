using System.Globalization;
using Core.Hosting;
using Core.Platform.SDK;
using Core.Platform.SDK.Stats;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>
/// The platform-SDK account through the SDK's facade: waits for its start-up, answers the account questions, keeps
/// the current refresh token (memory only, never logged) and switches the device to another SDK account.
/// </summary>
public sealed class TwickIdentityManager : ITwickIdentityManager
{
    public const string STAT_MW_USER_ID = "MW_USER_ID";
    public const string STAT_MW_USER_ID_PARTIAL = "MW_USER_ID_PARTIAL";
    public const string STAT_MW_ALIAS = "MW_ALIAS";

    private ITarnforge? _tarnforge;
    private bool _tarnforgeInitialized;
    private string _lastRefreshToken = string.Empty;

    public bool IsTarnforgeInitialized => _tarnforgeInitialized;

    public bool IsAnonymous => User is not { } user || (!user.HasTWCredentials() && user.thirdPartyAppAssociations is not { Count: > 0 });

    public string? EmailAddress => User is { } user && user.HasTWCredentials() ? user.email : null;

    public string LastRefreshToken => _lastRefreshToken;

    private Core.Platform.SDK.Auth.User? User => _tarnforge?.User;

    private ITarnforge Tarnforge => _tarnforge ?? throw new InvalidOperationException("The platform SDK has not started.");

    public async Task InitializeTarnforge()
    {
        _tarnforge = await Core.Platform.SDK.Tarnforge.Instance;
        _lastRefreshToken = _tarnforge.Token?.RefreshToken ?? string.Empty;
        _tarnforgeInitialized = true;
    }

    public string GetTwickId() => User is { id: not 0 } user ? user.id.ToString(CultureInfo.InvariantCulture) : string.Empty;

    public async Task CreateAndBecomeNewTWUser()
    {
        var response = await Tarnforge.AuthService.CreateUser();
        await Tarnforge.ApplyToken(response);
        _lastRefreshToken = response.refresh_token;
    }

    public async Task LoginWithRefreshToken(string refreshToken)
    {
        var response = await Tarnforge.AuthService.LoginRefreshToken(refreshToken);
        await Tarnforge.ApplyToken(response);
        _lastRefreshToken = response.refresh_token;
        AnalyticsService.TrackEvent("TWICK_LOGIN_WITH_REFRESH_TOKEN");
        HostServices.Logger.Info("New Twick USer ID: " + GetTwickId());
    }

    public void RecordMWIDStat() => RecordStats(new Dictionary<string, string>
    {
        [STAT_MW_USER_ID] = IdentityManager.userId,
        [STAT_MW_USER_ID_PARTIAL] = IdentityManager.shortUserId,
    });

    /// <summary>
    /// The alias is public, so it is written only after the backend's profanity check; that check is not part of this
    /// client yet, so nothing is written and the profile keeps showing the stored alias.
    /// </summary>
    public void RecordAliasStat(string alias) =>
        HostServices.Logger.Debug("Alias stat not written: the profanity check is not available");

    public async Task<string> GetAlias()
    {
        if (_tarnforge is null || User is not { id: not 0 } user)
        {
            return IdentityManager.PROFILE_LABEL_ANONYMOUS;
        }

        var stats = await Tarnforge.Stats.GetStats("client", StatAccess.Public.GetString(), "player", user.id);
        return stats.TryGetValue(STAT_MW_ALIAS, out var alias) && alias.Length > 0 ? alias : IdentityManager.PROFILE_LABEL_ANONYMOUS;
    }

    /// <summary>Public stats of the own account; fire and forget, a failed write only leaves the old values.</summary>
    private void RecordStats(Dictionary<string, string> stats)
    {
        if (_tarnforge is null)
        {
            return;
        }

        _tarnforge.Stats.SetStats(StatAccess.Public.GetString(), stats)
            .Error(e =>
            {
                HostServices.Logger.Warning("Platform stats not written: " + e.Message);
                if (ServiceStorage.IsFull(e) && GameController.HasInstance)
                {
                    GameController.Instance.ShowServiceStorageFull();
                }
            });
    }
}
