using System.Globalization;
using System.Text;
using Core.Hosting;
using Quillmere.Engine;
using Quillmere.Engine.Platform;

namespace Managers;

#pragma warning disable CA1822 // The store-backed members belong to the manager callers reach through the controller.

/// <summary>
/// The one holder of the player's coin balance. The balance lives on the publisher's service; this keeps the last
/// total the service sent so that screens can show it at once and spends beyond it are refused before any request.
/// The cache changes only when the service sends a total (a coin reply or a fetched user record). Beside the balance
/// it owns the fixed reward table, who may receive a reward, voucher redemption and the list of granted reward ids.
/// </summary>
public sealed class CoinManager : Component
{
    /// <summary>The balance before the service has sent one.</summary>
    public const int NO_BALANCE = -1;

    public const string REWARD_LOGIN = "SignedIn";
    public const string REWARD_SOLVINGTUTORIAL = "CompletedSolvingTutorial";
    public const string REWARD_TODAYSPUZZLE = "SolvedTodaysPuzzle";
    public const string REWARD_CALENDARPUZZLE = "SolvedCalendarPuzzle";
    public const string REWARD_SOLVED03 = "Solved03Puzzles";
    public const string REWARD_SOLVED07 = "Solved07Puzzles";
    public const string REWARD_SOLVED12 = "Solved12Puzzles";

    public const int PLAY_COST = 10;
    public const int REVEAL_WORD_COST = 10;
    public const int REVEAL_10_COST = 10;
    public const int SHOW_ERRORS_COST = 20;
    public const int REMOVE_ERRORS_COST = 5;
    public const int CLEAR_PUZZLE_COST = 5;
    public const int PLAY_COST_NO_ADS = 10;
    public const int PLAY_COST_NO_ADS_HALF = 5;
    public const int PLAY_COST_NO_ADS_NEAR_END = 5;
    public const int COINS_EARNED_REWARD_AD = 10;
    public const int BUY_COINS = 10;

    public const string VOUCHER_REWARD_PREFIX = "VOUCHER-";

    public const string ERROR_CODE_CONNECT_ERROR = "Error";
    public const string ERROR_CODE_NOT_VALID = "Invalid";
    public const string ERROR_CODE_EXPIRED = "Expired";
    public const string ERROR_CODE_REPEAT = "Repeat";

    public const string ERROR_MSG_CHECK_CONNECTION = "Sorry, there was an error.\nPlease check your connection and try again.";
    public const string ERROR_MSG_NOT_VALID = "Sorry, that code is not valid.";
    public const string ERROR_MSG_EXPIRED = "Sorry, that code has expired.";
    public const string ERROR_MSG_ALREADY_REDEEMED = "Sorry, you already redeemed that code.";

    public const string REWARD_HEADER = "Congratulations!";
    public const string REWARD_TEXT_FORMAT = "Enjoy your {0} coin reward.";

    private const string RewardListSeparator = ",";

    private static readonly CompositeFormat RewardText = CompositeFormat.Parse(REWARD_TEXT_FORMAT);

    private readonly MWApiManager _api;
    private readonly SystemWindowManager? _windows;
    private readonly Queue<Action> _grants = new();
    private int _currentCoins = NO_BALANCE;
    private bool _granting;

    /// <param name="api">The publisher client whose coin replies and user records bring the balance.</param>
    /// <param name="windows">Where the reward window opens; the controller's window manager when not given.</param>
    public CoinManager(MWApiManager api, SystemWindowManager? windows = null)
    {
        ArgumentNullException.ThrowIfNull(api);
        _api = api;
        _windows = windows;
        AllCoinRewards = new Dictionary<string, CoinReward>(StringComparer.Ordinal);
        foreach (CoinReward reward in new CoinReward[]
        {
            new(REWARD_LOGIN, 100, "You signed in!"),
            new(REWARD_SOLVINGTUTORIAL, 10, "You completed the tutorial."),
            new(REWARD_TODAYSPUZZLE, 25, "You solved Today's Puzzle."),
            new(REWARD_CALENDARPUZZLE, 35, "You solved a Calendar Puzzle."),
            new(REWARD_SOLVED03, 20, "You've solved three puzzles."),
            new(REWARD_SOLVED07, 20, "You've solved seven puzzles."),
            new(REWARD_SOLVED12, 20, "You've solved twelve puzzles."),
        })
        {
            AllCoinRewards.Add(reward.RewardId, reward);
        }
    }

    /// <summary>Raised after every save of the balance; coin labels refresh on it.</summary>
    public event Action? CurrentCoinsUpdated;

    /// <summary>The cached balance; <see cref="NO_BALANCE"/> until the service has sent one.</summary>
    public int CurrentCoins => _currentCoins;

    /// <summary>The reward table, in the order of its rows.</summary>
    public Dictionary<string, CoinReward> AllCoinRewards { get; }

    /// <summary>The balance at which the anonymous player started.</summary>
    public int AnonymousStartingCoins
    {
        get => LocalStorageManager.GetInt(LocalStorageManager.PK_STARTING_COINS, 0);
        set
        {
            LocalStorageManager.SetInt(LocalStorageManager.PK_STARTING_COINS, value);
            LocalStorageManager.Save();
        }
    }

    /// <summary>Coins earned while anonymous, to be added again on the signed-in account.</summary>
    public int AnonymousCarryoverCoins
    {
        get => LocalStorageManager.GetInt(LocalStorageManager.PK_CARRYOVER_COINS, 0);
        set
        {
            LocalStorageManager.SetInt(LocalStorageManager.PK_CARRYOVER_COINS, value);
            LocalStorageManager.Save();
        }
    }

    /// <summary>
    /// A platform or social sign-in set-up is running, so that a user record fetched during one can carry the coins
    /// earned while anonymous over to the signed-in account.
    /// </summary>
    public static bool SignInSetupInProgress =>
        IdentityManager.Instance.HasAccounts && (IdentityManager.Instance.Twick.TWSetupInProgress || IdentityManager.Instance.Social.FBSetupInProgress);

    private SystemWindowManager? Windows => _windows ?? GameController.Instance.sysMessageWinMgr;

    private static ILogger Log => HostServices.Logger;

    protected override void Awake()
    {
        _currentCoins = LocalStorageManager.GetInt(LocalStorageManager.PK_CURRENT_COINS, NO_BALANCE);
        Listen<EventHandler<UserRecordFetchedEventArgs>>(h => _api.UserRecordFetched += h, h => _api.UserRecordFetched -= h, UserRecordFetched);
        Listen<EventHandler<CoinsUpdatedEventArgs>>(h => _api.CoinsUpdated += h, h => _api.CoinsUpdated -= h, RemoteCoinsUpdated);
        SetupTestEventHandlers();
    }

    // ---- Spend and acquire ----

    /// <summary>
    /// Asks the service to take <paramref name="amount"/> coins. Refused at once, with no request, for a negative
    /// amount or one the cached balance does not cover (every spend while the balance is unknown).
    /// </summary>
    public void SpendCoins(int amount, Action? successCallback, Action? failureCallback)
    {
        if (amount < 0 || _currentCoins - amount < 0)
        {
            failureCallback?.Invoke();
            return;
        }

        _api.UpdateCoinsByAmount(-amount, successCallback, failureCallback);
        AnalyticsService.TrackCoinSpendWithEvent("COIN_SPEND", amount);
    }

    /// <summary>Asks the service to add <paramref name="amount"/> coins; a negative amount is refused at once.</summary>
    public void AcquireCoins(int amount, Action? successCallback, Action? failureCallback)
    {
        if (amount < 0)
        {
            failureCallback?.Invoke();
            return;
        }

        _api.UpdateCoinsByAmount(amount, successCallback, failureCallback);
        AnalyticsService.TrackCoinSpendWithEvent("COIN_ACQUIRE", amount);
    }

    // ---- Server totals ----

    /// <summary>A coin reply's total becomes the balance.</summary>
    public void RemoteCoinsUpdated(object? sender, CoinsUpdatedEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        _currentCoins = e.newCoinTotal;
        if (IdentityManager.Instance.HasAccounts)
        {
            IdentityManager.Instance.Twick.RecordCoinBalanceStat(_currentCoins);
        }

        SaveCurrentCoins();
    }

    /// <summary>A fetched record brings the service's balance and the reward ids granted on other devices.</summary>
    public void UserRecordFetched(object? sender, UserRecordFetchedEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        ApiUserRecord record = e.userRecord;
        CarryOverAnonymousCoins(record);
        _currentCoins = record.coins;
        SaveCurrentCoins();
        if (record.rewardIds is { Count: > 0 } ids)
        {
            List<string> merged = GetRewardsReceived();
            foreach (string id in ids)
            {
                if (!string.IsNullOrEmpty(id) && !merged.Contains(id))
                {
                    merged.Add(id);
                }
            }

            SetRewardsReceived(merged);
        }
    }

    /// <summary>Writes the cached balance to the store, flushes it and tells the coin labels.</summary>
    public void SaveCurrentCoins()
    {
        LocalStorageManager.SetInt(LocalStorageManager.PK_CURRENT_COINS, _currentCoins);
        LocalStorageManager.Save();
        CurrentCoinsUpdated?.Invoke();
    }

    /// <summary>
    /// Posts a reward grant; <paramref name="granted"/> hears whether the balance rose by exactly the amount across
    /// the request (it did not when the service had granted that id before). Grants go out one at a time, each once
    /// the one before has been answered: with two in flight the rise across one request would include the other's,
    /// and a fresh grant would be taken for a repeat.
    /// </summary>
    private void PostGrant(string rewardId, int amount, Action<bool> granted, Action failed)
    {
        _grants.Enqueue(() =>
        {
            int before = _currentCoins;
            _api.AddReward(
                rewardId,
                amount,
                () =>
                {
                    bool rose = _currentCoins - before == amount;
                    SendNextGrant();
                    granted(rose);
                },
                () =>
                {
                    SendNextGrant();
                    failed();
                });
        });

        if (!_granting)
        {
            SendNextGrant();
        }
    }

    private void SendNextGrant()
    {
        _granting = _grants.TryDequeue(out Action? next);
        next?.Invoke();
    }

    private void CarryOverAnonymousCoins(ApiUserRecord record)
    {
        if (!SignInSetupInProgress || !record.recordExists || AnonymousCarryoverCoins != 0 || AnonymousStartingCoins <= 0)
        {
            return;
        }

        int carry = _currentCoins - AnonymousStartingCoins;
        foreach (string id in record.rewardIds ?? [])
        {
            if (id.StartsWith(VOUCHER_REWARD_PREFIX, StringComparison.Ordinal))
            {
                carry -= GetAnonymouslyRedeemedValueOfVoucher(id[VOUCHER_REWARD_PREFIX.Length..]);
            }
        }

        if (carry > 0)
        {
            AnonymousCarryoverCoins = carry;
        }
    }

    // ---- Rewards ----

    /// <summary>False for an anonymous player, for an id already granted here, and for "SignedIn" to a returning user.</summary>
    public bool IsEligibleForReward(string rewardId)
    {
        ArgumentNullException.ThrowIfNull(rewardId);
        if (IdentityManager.Instance.IsUserAnonymous() || GetRewardsReceived().Contains(rewardId))
        {
            return false;
        }

        return !(rewardId == REWARD_LOGIN && IdentityManager.IsReturningUser());
    }

    /// <summary>The coins of a reward of the table; 0 for an id not in it.</summary>
    public int GetRewardAmount(string rewardId) =>
        rewardId is not null && AllCoinRewards.TryGetValue(rewardId, out CoinReward? reward) ? reward.Amount : 0;

    /// <summary>
    /// Grants one reward of the table. <paramref name="onGiveRewardComplete"/> hears true once the reward window
    /// has been shown and closed, false when nothing was granted (unknown id, not eligible, request failed, or the
    /// service had already granted it).
    /// </summary>
    public void GiveReward(string rewardId, Action<bool>? onGiveRewardComplete)
    {
        ArgumentNullException.ThrowIfNull(rewardId);
        if (!AllCoinRewards.TryGetValue(rewardId, out CoinReward? reward))
        {
            Debug("//// Attempted to give undefined reward: " + rewardId);
            onGiveRewardComplete?.Invoke(false);
            return;
        }

        if (!IsEligibleForReward(rewardId))
        {
            onGiveRewardComplete?.Invoke(false);
            return;
        }

        PostGrant(
            rewardId,
            reward.Amount,
            rose =>
            {
                // Read the list again: another grant may have stored its id while this request was out.
                AddRewardReceived(rewardId);
                if (!rose)
                {
                    Debug("//// Reward already recorded on backend:" + rewardId);
                    onGiveRewardComplete?.Invoke(false);
                    return;
                }

                OpenRewardWindow(reward, onGiveRewardComplete);
            },
            () =>
            {
                Debug("//// Adding reward failed.");
                onGiveRewardComplete?.Invoke(false);
            });
    }

    private void OpenRewardWindow(CoinReward reward, Action<bool>? onGiveRewardComplete)
    {
        if (Windows is not { } windows)
        {
            onGiveRewardComplete?.Invoke(false);
            return;
        }

        bool reported = false;
        void Closed()
        {
            if (!reported)
            {
                reported = true;
                onGiveRewardComplete?.Invoke(true);
            }
        }

        windows.OpenRewardWindowPopup(
            REWARD_HEADER,
            reward.Description,
            string.Format(CultureInfo.CurrentCulture, RewardText, reward.Amount),
            Closed,
            Closed);
    }

    // ---- Vouchers ----

    /// <summary>
    /// Redeems a typed voucher code (upper-cased). Success hears (code, coins); failure hears (code, failure code,
    /// message) with one of the ERROR_CODE_ / ERROR_MSG_ pairs: "Invalid" for a code the service does not know or
    /// that carries no coins, "Expired", "Repeat" when the grant raised nothing, "Error" when a request failed.
    /// </summary>
    public void RedeemVoucher(string voucherId, Action<string, int>? successCallback, Action<string, string, string>? failureCallback)
    {
        ArgumentNullException.ThrowIfNull(voucherId);
        string code = voucherId.ToUpperInvariant();
        void NetworkError() => failureCallback?.Invoke(code, ERROR_CODE_CONNECT_ERROR, ERROR_MSG_CHECK_CONNECTION);

        _api.FetchVoucherRecord(
            code,
            record =>
            {
                if (record.coins <= 0)
                {
                    failureCallback?.Invoke(code, ERROR_CODE_NOT_VALID, ERROR_MSG_NOT_VALID);
                    return;
                }

                if (HasExpired(record.expirationDate, HostServices.UtcNow))
                {
                    failureCallback?.Invoke(code, ERROR_CODE_EXPIRED, ERROR_MSG_EXPIRED);
                    return;
                }

                string rewardId = VOUCHER_REWARD_PREFIX + code;
                PostGrant(
                    rewardId,
                    record.coins,
                    rose =>
                    {
                        if (!rose)
                        {
                            failureCallback?.Invoke(code, ERROR_CODE_REPEAT, ERROR_MSG_ALREADY_REDEEMED);
                            return;
                        }

                        AddRewardReceived(rewardId);
                        if (IdentityManager.Instance.IsUserAnonymous())
                        {
                            SetAnonymouslyRedeemedValueOfVoucher(code, record.coins);
                        }

                        successCallback?.Invoke(code, record.coins);
                    },
                    NetworkError);
            },
            NetworkError,
            () => failureCallback?.Invoke(code, ERROR_CODE_NOT_VALID, ERROR_MSG_NOT_VALID));
    }

    /// <summary>
    /// Whether a voucher's expiry lies at or before <paramref name="utcNow"/>. No expiry never expires. The expiry is
    /// read as an ISO 8601 date (a time without a zone is taken as UTC); a text that is no date is compared as text
    /// with now in the round-trip form, as the service writes it.
    /// </summary>
    public static bool HasExpired(string? expirationDate, DateTime utcNow)
    {
        if (string.IsNullOrWhiteSpace(expirationDate))
        {
            return false;
        }

        if (DateTime.TryParse(expirationDate.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime expiry))
        {
            return expiry <= utcNow.ToUniversalTime();
        }

        return string.CompareOrdinal(expirationDate, utcNow.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture)) <= 0;
    }

    public int GetAnonymouslyRedeemedValueOfVoucher(string voucherId)
    {
        ArgumentNullException.ThrowIfNull(voucherId);
        return LocalStorageManager.GetInt(LocalStorageManager.PK_ANONYMOUS_VOUCHER_AMOUNT_PREFIX + voucherId.ToUpperInvariant(), 0);
    }

    public void SetAnonymouslyRedeemedValueOfVoucher(string voucherId, int amount)
    {
        ArgumentNullException.ThrowIfNull(voucherId);
        LocalStorageManager.SetInt(LocalStorageManager.PK_ANONYMOUS_VOUCHER_AMOUNT_PREFIX + voucherId.ToUpperInvariant(), amount);
        LocalStorageManager.Save();
    }

    /// <summary>Spelled so: the sign-in set-ups know it by this name.</summary>
    public void ClearAnonoymousCoins()
    {
        AnonymousStartingCoins = 0;
        AnonymousCarryoverCoins = 0;
    }

    // ---- The received list ----

    /// <summary>The reward ids granted to this account on this device, oldest first.</summary>
    public List<string> GetRewardsReceived()
    {
        string stored = LocalStorageManager.GetString(LocalStorageManager.PK_REWARDS_RECEIVED, string.Empty);
        return stored.Length == 0 ? [] : [.. stored.Split(RewardListSeparator, StringSplitOptions.RemoveEmptyEntries)];
    }

    public void SetRewardsReceived(IEnumerable<string> rewardIds)
    {
        ArgumentNullException.ThrowIfNull(rewardIds);
        LocalStorageManager.SetString(LocalStorageManager.PK_REWARDS_RECEIVED, string.Join(RewardListSeparator, rewardIds));
        LocalStorageManager.Save();
    }

    /// <summary>The identity changed: the new one has received nothing yet here.</summary>
    public void ResetAllDataForNewIdentity() => ResetRewardData();

    public void ResetRewardData() => SetRewardsReceived([]);

    private void AddRewardReceived(string rewardId)
    {
        List<string> received = GetRewardsReceived();
        if (!received.Contains(rewardId))
        {
            received.Add(rewardId);
            SetRewardsReceived(received);
        }
    }

    // ---- Developer hook ----

    /// <summary>The hidden test panel's grant: the earn sound, the coins, then the got-coins window.</summary>
    public void OnTestGUIGrantCoins(int quantity)
    {
        AudioService.PlayAudio(AudioService.SFX_EARN);
        AcquireCoins(quantity, () => Windows?.OpenGotCoinsWindow(quantity, false), null);
    }

    /// <summary>Listens to the test panel's grant while both exist; there is no panel outside a developer build.</summary>
    public void SetupTestEventHandlers()
    {
        if (Test.IMGUI.TestGUIMain.Instance is { generalPane: { } pane })
        {
            Listen<Action<int>>(h => pane.OnGrantCoins += h, h => pane.OnGrantCoins -= h, OnTestGUIGrantCoins);
        }
    }

    private static void Debug(string line)
    {
        if (GameModel.DEBUG)
        {
            Log.Debug(line);
        }
    }

    /// <summary>One row of the reward table.</summary>
    public sealed class CoinReward(string rewardId, int amount, string description)
    {
        public string RewardId { get; } = rewardId;

        public int Amount { get; } = amount;

        public string Description { get; } = description;
    }
}
