/*
 * Runs the coin manager against a local publisher service over real HTTP, so a test sees both the
 * manager's state and the requests it sent. NewRig seeds the service with one user and some
 * vouchers and builds a rig that may start with a different cached balance. Most tests pass an
 * Outcome's callbacks to an operation and let the rig run it to its end, then compare balance,
 * local store, received rewards and queries. The service is shared by the class and reset in the
 * constructor, before any seeding.
 */
using Components.Windows;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Commerce;

/// <summary>The coin manager against the real local publisher service: spends, server totals, rewards and vouchers.</summary>
public sealed class CoinManagerTests : IClassFixture<LocalPublisher>, IDisposable
{
    /// <summary>
    /// The same account id appears in the seeded user's record, so that signing in leads to that
    /// user.
    /// </summary>
    private const string IdentityData = "{\"twid\":\"1001\",\"twRefreshToken\":\"refresh-1001\",\"fbid\":\"\"}";

    private readonly LocalPublisher _service;
    private readonly SystemHttpClient _http = new();

    public CoinManagerTests(LocalPublisher service)
    {
        _service = service;
        // Users, vouchers and failures left by an earlier test would otherwise change this one, as
        // the service outlives a test.
        _service.Reset();
    }

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// The server's balance and the cached one are separate so that tests can make them disagree. A
    /// null cached balance leaves it to the rig, and null rewards seed an empty list.
    /// </summary>
    private CoinRig NewRig(int serverCoins, int? cachedCoins = null, string[]? serverRewards = null)
    {
        // Each voucher has a purpose: one code holds characters that must be escaped in a query,
        // one is both worthless and out of date, and one has an expiry with a time zone offset.
        _service.Seed(new
        {
            users = new[] { new { userId = OnlineRig.UserId, coins = serverCoins, twId = "1001", identityData = IdentityData, rewardIds = serverRewards ?? [] } },
            vouchers = new[]
            {
                new { code = "A&B=1", coins = 30, expirationDate = "" },
                new { code = "OLDZERO", coins = 0, expirationDate = "2020-01-01T00:00:00.0000000Z" },
                new { code = "OFFSET", coins = 15, expirationDate = "2099-12-31T23:59:59+02:00" },
            },
        });
        return new CoinRig(_service, _http, cachedCoins);
    }

    // ---- Sign-in carry-over ----

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 25)]
    [InlineData(false, true, 25)]
    public void A_record_taken_during_a_sign_in_set_up_keeps_the_coins_earned_as_a_guest(bool platformSetUp, bool socialSetUp, int carried)
    {
        using CoinRig rig = NewRig(serverCoins: 5, cachedCoins: 35);
        // The guest began with 10 coins and now holds 35, so 25 were earned and can be carried
        // over.
        rig.Coins.AnonymousStartingCoins = 10;
        rig.Online.Twick.TWSetupInProgress = platformSetUp;
        rig.Online.Social.FBSetupInProgress = socialSetUp;

        // The record's 5 coins replace the 35, so the carry-over has to be worked out before the
        // balance is overwritten. With neither sign-in under way it stays 0.
        rig.Coins.UserRecordFetched(null, new UserRecordFetchedEventArgs(new ApiUserRecord { recordExists = true, coins = 5 }));

        Assert.Equal(carried, rig.Coins.AnonymousCarryoverCoins);
        Assert.Equal(5, rig.Coins.CurrentCoins);
    }

    // ---- Spend and acquire ----

    public static TheoryData<int, string, int, string[], bool> Guards => new()
    {
        // cached balance, operation, amount, requests sent to user/coins, success
        { -1, "spend", 0, [], false },
        { -1, "spend", 5, [], false },
        { 10, "spend", 10, ["?amount=-10"], true },
        { 10, "spend", 11, [], false },
        { 10, "spend", -5, [], false },
        { 10, "acquire", -1, [], false },
        { -1, "acquire", 0, ["?amount=0"], true },
        { 10, "acquire", 7, ["?amount=7"], true },
    };

    /// <summary>
    /// A balance of -1 refuses even a spend of 0, since 0 is more than -1, yet does not stop a
    /// grant of 0. Spending the whole balance, 10 of 10, is allowed and 11 is not. Negative amounts
    /// are refused both ways, so a spend cannot be used to add coins or a grant to take them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Guards))]
    public void Spends_and_grants_are_checked_before_any_request_is_made(int cached, string operation, int amount, string[] sent, bool succeeds)
    {
        using CoinRig rig = NewRig(serverCoins: 10, cachedCoins: cached);

        Outcome outcome = rig.Run(o =>
        {
            if (operation == "spend")
            {
                rig.Coins.SpendCoins(amount, o.Success, o.Failure);
            }
            else
            {
                rig.Coins.AcquireCoins(amount, o.Success, o.Failure);
            }
        });

        // Comparing the whole list also proves that just one of the two callbacks ran, and that it
        // ran once.
        Assert.Equal(succeeds ? ["success"] : ["failure"], outcome.Calls);
        Assert.Equal(sent, rig.Queries("user/coins"));
        // The analytics event goes with the request: a call refused locally logs nothing.
        string[] events = sent.Length == 0 ? [] : [operation == "spend" ? "COIN_SPEND" : "COIN_ACQUIRE"];
        Assert.Equal(events, rig.Analytics.HostEvents.Select(e => e.Name));
        if (sent.Length == 0)
        {
            // A refusal leaves the cached balance alone, including the -1.
            Assert.Equal(cached, rig.Coins.CurrentCoins);
        }
    }

    [Fact]
    public void The_balance_is_the_service_total_whatever_the_cache_said()
    {
        using CoinRig rig = NewRig(serverCoins: 100, cachedCoins: 10);
        int updates = 0;
        rig.Coins.CurrentCoinsUpdated += () => updates++;

        Outcome acquired = rig.Run(o => rig.Coins.AcquireCoins(5, o.Success, o.Failure));

        Assert.True(acquired.Succeeded);
        // The service adds 5 to its own 100. Adding to the cached 10 would give 15, so the total
        // can only have come from the reply.
        Assert.Equal(105, rig.Coins.CurrentCoins);
        // The new total is also written to the local store.
        Assert.Equal(105, rig.Store.GetInt(LocalStorageManager.PK_CURRENT_COINS, 0));
        Assert.Equal(1, updates);
    }

    [Fact]
    public void A_spend_the_service_refuses_fails_and_brings_the_service_balance_back()
    {
        using CoinRig rig = NewRig(serverCoins: 3, cachedCoins: 50);

        // The cached 50 lets a spend of 20 past the local check, but the service holds 3 and
        // refuses.
        Outcome spent = rig.Run(o => rig.Coins.SpendCoins(20, o.Success, o.Failure));

        Assert.True(spent.Failed);
        // The refusal still carries the true balance, which replaces the wrong cached one in
        // memory and in the store.
        Assert.Equal(3, rig.Coins.CurrentCoins);
        Assert.Equal(3, rig.Store.GetInt(LocalStorageManager.PK_CURRENT_COINS, 0));
    }

    [Fact]
    public void A_failed_request_leaves_the_balance_as_it_was()
    {
        using CoinRig rig = NewRig(serverCoins: 40, cachedCoins: 40);
        _service.Fail("/quillmere/user/coins", 500);

        Outcome spent = rig.Run(o => rig.Coins.SpendCoins(10, o.Success, o.Failure));

        Assert.True(spent.Failed);
        // The spend must not be taken off in advance: with no valid answer the balance stays at
        // 40.
        Assert.Equal(40, rig.Coins.CurrentCoins);
    }

    // ---- Rewards ----

    [Theory]
    [InlineData("SignedIn", 100, "You signed in!")]
    [InlineData("CompletedSolvingTutorial", 10, "You completed the tutorial.")]
    [InlineData("SolvedTodaysPuzzle", 25, "You solved Today's Puzzle.")]
    [InlineData("SolvedCalendarPuzzle", 35, "You solved a Calendar Puzzle.")]
    [InlineData("Solved03Puzzles", 20, "You've solved three puzzles.")]
    [InlineData("Solved07Puzzles", 20, "You've solved seven puzzles.")]
    [InlineData("Solved12Puzzles", 20, "You've solved twelve puzzles.")]
    public void A_reward_is_granted_once_with_its_window_and_a_repeat_sends_nothing(string rewardId, int amount, string description)
    {
        using CoinRig rig = NewRig(serverCoins: 100, cachedCoins: 100);
        // Rewards are refused to anonymous players, so the tests that expect a grant sign in
        // first.
        rig.SignIn();
        var heard = new List<bool>();

        Assert.Equal(amount, rig.Coins.GetRewardAmount(rewardId));
        rig.Coins.GiveReward(rewardId, heard.Add);
        rig.RunUntil(() => rig.RewardWindowShown);
        RewardWindowDisplay window = rig.Windows.RewardWindowPopup!;
        Assert.Equal(("Congratulations!", description, "Enjoy your " + amount + " coin reward."), (window.HeaderLabel!.Text, window.MessageLabel!.Text, window.RewardLabel!.Text));
        // The callback waits for the window to be closed, even though the service has granted the
        // reward by now.
        Assert.Empty(heard);
        // The window must finish opening before its button is clicked.
        rig.Settle();
        rig.Online.Click(window.ContinueButton!);
        rig.Settle();

        Assert.Equal([true], heard);
        Assert.Equal(100 + amount, rig.Coins.CurrentCoins);
        Assert.Equal([rewardId], rig.Coins.GetRewardsReceived());
        Assert.False(rig.Coins.IsEligibleForReward(rewardId));

        // The repeat is stopped by the received list on the device. It answers false, and the
        // single query below shows that no second request went out.
        Outcome repeat = rig.Run(o => rig.Coins.GiveReward(rewardId, o.SuccessWith<bool>()));
        Assert.Equal(false, repeat.Value);
        Assert.Single(rig.Queries("user/reward"));
    }

    [Fact]
    public void Closing_the_reward_window_any_other_way_also_reports_the_reward_given()
    {
        using CoinRig rig = NewRig(serverCoins: 0, cachedCoins: 0);
        rig.SignIn();
        var heard = new List<bool>();

        rig.Coins.GiveReward(CoinManager.REWARD_SOLVED03, heard.Add);
        rig.RunUntil(() => rig.RewardWindowShown);
        rig.Settle();
        // The close button and the continue button must both report true; otherwise a caller
        // waiting for the reward would never go on.
        rig.Online.Click(rig.Windows.RewardWindowPopup!.CloseXButton!);
        rig.Settle();

        Assert.Equal([true], heard);
    }

    [Fact]
    public void A_reward_the_service_had_already_granted_is_remembered_but_not_shown()
    {
        using CoinRig rig = NewRig(serverCoins: 60, cachedCoins: 60, serverRewards: ["SolvedTodaysPuzzle"]);
        rig.SignIn();

        Outcome outcome = rig.Run(o => rig.Coins.GiveReward(CoinManager.REWARD_TODAYSPUZZLE, o.SuccessWith<bool>()));

        // The device did not know of the reward, so a request is made and the service reports it
        // as already given. The answer is false and the 60 coins stay.
        Assert.Equal(false, outcome.Value);
        Assert.False(rig.RewardWindowShown);
        Assert.Equal(60, rig.Coins.CurrentCoins);
        // Keeping the id on the device means the next attempt can be refused without asking the
        // service.
        Assert.Equal(["SolvedTodaysPuzzle"], rig.Coins.GetRewardsReceived());
    }

    [Fact]
    public void Two_rewards_granted_together_are_both_given_and_both_kept_in_the_received_list()
    {
        using CoinRig rig = NewRig(serverCoins: 0, cachedCoins: 0);
        rig.SignIn();
        var heard = new List<bool>();

        // Both grants are started before either answer arrives, so the second must not overwrite
        // the received list or balance left by the first.
        rig.Coins.GiveReward(CoinManager.REWARD_SOLVED03, heard.Add);
        rig.Coins.GiveReward(CoinManager.REWARD_TODAYSPUZZLE, heard.Add);
        rig.RunUntil(() => rig.Coins.GetRewardsReceived().Count == 2);

        Assert.Equal(["Solved03Puzzles", "SolvedTodaysPuzzle"], rig.Coins.GetRewardsReceived());
        // 20 coins for three puzzles and 25 for today's.
        Assert.Equal(45, rig.Coins.CurrentCoins);

        // Neither grant was taken for one the service had given before: the second window replaced the first.
        Assert.Empty(heard);
        Assert.True(rig.RewardWindowShown);
        Assert.Equal("You solved Today's Puzzle.", rig.Windows.RewardWindowPopup!.MessageLabel!.Text);
    }

    [Fact]
    public void A_voucher_redeemed_while_a_reward_is_granted_is_no_repeat()
    {
        using CoinRig rig = NewRig(serverCoins: 0, cachedCoins: 0);
        rig.SignIn();
        var redeemed = new List<string>();

        // The callback may be null when the caller has no interest in the result.
        rig.Coins.GiveReward(CoinManager.REWARD_SOLVED03, null);
        rig.Coins.RedeemVoucher("FOREVER50", (code, coins) => redeemed.Add(code + " " + coins), (code, failure, _) => redeemed.Add(code + " " + failure));
        // The wait covers both the voucher's answer and both ids in the received list, as the two
        // requests overlap.
        rig.RunUntil(() => redeemed.Count == 1 && rig.Coins.GetRewardsReceived().Count == 2);

        // The voucher is itself a reward request. Had the coins of the other grant confused the
        // check for a repeat, the entry would name a failure instead of 50.
        Assert.Equal(["FOREVER50 50"], redeemed);
        // 50 from the voucher and 20 from the reward.
        Assert.Equal(70, rig.Coins.CurrentCoins);
    }

    /// <summary>
    /// Four grounds for refusal: an anonymous player, twice, an id with no amount, and a returning
    /// player asking for the sign-in reward.
    /// </summary>
    [Theory]
    [InlineData("anonymous", "SolvedTodaysPuzzle")]
    [InlineData("anonymous", "SignedIn")]
    [InlineData("signed in", "NoSuchReward")]
    [InlineData("returning", "SignedIn")]
    public void A_reward_that_cannot_be_given_sends_no_request(string player, string rewardId)
    {
        using CoinRig rig = NewRig(serverCoins: 10, cachedCoins: 10);
        if (player != "anonymous")
        {
            rig.SignIn();
        }

        if (player == "returning")
        {
            // An anonymous id in the store is what makes the player count as returning, which bars
            // the sign-in reward.
            rig.Store.SetString(LocalStorageManager.PK_MWAPI_ANONYMOUS_USERID, "ffffffffffffffffffffffffffffffff");
        }

        Outcome outcome = rig.Run(o => rig.Coins.GiveReward(rewardId, o.SuccessWith<bool>()));

        // The callback is still called, with false, so a caller can rely on an answer.
        Assert.Equal(false, outcome.Value);
        Assert.Empty(rig.Queries("user/reward"));
        Assert.Empty(rig.Coins.GetRewardsReceived());
        Assert.Equal(0, rig.Coins.GetRewardAmount("NoSuchReward"));
    }

    /// <summary>
    /// Being anonymous or having the id in the received list rules a reward out. Being a returning
    /// player rules out SignedIn but not the tutorial reward. An id that is not in the reward table
    /// still counts as eligible, because this check does not look up amounts; GiveReward refuses
    /// such an id separately.
    /// </summary>
    [Theory]
    [InlineData(true, false, "", "SolvedTodaysPuzzle", false)]
    [InlineData(false, false, "", "SolvedTodaysPuzzle", true)]
    [InlineData(false, false, "Solved03Puzzles,SolvedTodaysPuzzle", "SolvedTodaysPuzzle", false)]
    [InlineData(false, true, "", "SignedIn", false)]
    [InlineData(false, true, "", "CompletedSolvingTutorial", true)]
    [InlineData(false, false, "", "SignedIn", true)]
    [InlineData(false, false, "", "NotInTheTable", true)]
    public void Eligibility_asks_who_the_player_is_and_what_this_device_has_granted(bool anonymous, bool returning, string received, string rewardId, bool eligible)
    {
        using CoinRig rig = NewRig(serverCoins: 0);
        rig.Online.Twick.IsAnonymous = anonymous;
        if (returning)
        {
            rig.Store.SetString(LocalStorageManager.PK_MWAPI_ANONYMOUS_USERID, "ffffffffffffffffffffffffffffffff");
        }

        // The received ids are stored as one comma-separated string, written here directly to show
        // that eligibility reads the stored list.
        rig.Store.SetString(LocalStorageManager.PK_REWARDS_RECEIVED, received);

        Assert.Equal(eligible, rig.Coins.IsEligibleForReward(rewardId));
    }

    [Fact]
    public void A_fetched_user_record_brings_its_balance_and_merges_its_reward_ids()
    {
        using CoinRig rig = NewRig(serverCoins: 0, cachedCoins: 5);
        rig.Coins.SetRewardsReceived(["SignedIn", "Solved03Puzzles"]);

        // With recordExists false, the empty id list must not wipe what the device knows.
        rig.Coins.UserRecordFetched(rig.Online.Api, new UserRecordFetchedEventArgs(new ApiUserRecord { recordExists = false, coins = 77, rewardIds = [] }));
        List<string> unchanged = rig.Coins.GetRewardsReceived();
        rig.Coins.UserRecordFetched(rig.Online.Api, new UserRecordFetchedEventArgs(new ApiUserRecord { recordExists = true, coins = 80, rewardIds = ["Solved03Puzzles", "VOUCHER-FOREVER50", "SolvedTodaysPuzzle"] }));

        Assert.Equal(["SignedIn", "Solved03Puzzles"], unchanged);
        // The merge keeps the device's order, skips the id both sides have and appends the new
        // ones in the record's order.
        Assert.Equal(["SignedIn", "Solved03Puzzles", "VOUCHER-FOREVER50", "SolvedTodaysPuzzle"], rig.Coins.GetRewardsReceived());
        Assert.Equal("SignedIn,Solved03Puzzles,VOUCHER-FOREVER50,SolvedTodaysPuzzle", rig.Store.GetString(LocalStorageManager.PK_REWARDS_RECEIVED, ""));
        // The balance is not merged: the record's 80 replaces what was there.
        Assert.Equal(80, rig.Coins.CurrentCoins);
    }

    [Fact]
    public void A_new_identity_starts_with_no_received_rewards()
    {
        using CoinRig rig = NewRig(serverCoins: 0);
        rig.Coins.SetRewardsReceived(["SignedIn"]);

        rig.Coins.ResetAllDataForNewIdentity();

        Assert.Empty(rig.Coins.GetRewardsReceived());
        // The key stays in the store with an empty list; it is not removed.
        Assert.True(rig.Store.HasKey(LocalStorageManager.PK_REWARDS_RECEIVED));
    }

    // ---- Vouchers ----

    public static TheoryData<string, bool, string, string, int> Vouchers => new()
    {
        // typed code, anonymous, outcome ("success" or failure code), code reported, coins
        { "FOREVER50", true, "success", "FOREVER50", 50 },
        { "forever50", true, "success", "FOREVER50", 50 },
        { "WELCOME100", false, "success", "WELCOME100", 100 },
        { "a&b=1", false, "success", "A&B=1", 30 },
        { "OFFSET", false, "success", "OFFSET", 15 },
        { "EMPTYGIFT", true, "Invalid", "EMPTYGIFT", 0 },
        { "OLDZERO", true, "Invalid", "OLDZERO", 0 },
        { "NOSUCHCODE", true, "Invalid", "NOSUCHCODE", 0 },
        { "SPRING2020", true, "Expired", "SPRING2020", 0 },
    };

    /// <summary>
    /// The typed code is upper-cased before it is sent, so "forever50" is reported as FOREVER50.
    /// OLDZERO is both worthless and past its date and comes back as Invalid, so a missing value is
    /// judged before the expiry. Anonymous players may redeem vouchers, unlike rewards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Vouchers))]
    public void A_voucher_code_is_redeemed_upper_cased_or_refused_with_its_reason(string typed, bool anonymous, string expected, string code, int coins)
    {
        using CoinRig rig = NewRig(serverCoins: 20, cachedCoins: 20);
        if (!anonymous)
        {
            rig.SignIn();
        }

        // Each callback notes the outcome, then the code, then the coins or the message, so one
        // list comparison covers all three and shows that a single callback ran.
        Outcome outcome = rig.Run(o => rig.Coins.RedeemVoucher(
            typed,
            (c, n) =>
            {
                o.Note("success");
                o.Note(c);
                o.Note(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            },
            (c, failure, message) =>
            {
                o.Note(failure);
                o.Note(c);
                o.Note(message);
            }));

        // A voucher is granted as a reward under this id, which is how a later use can be
        // recognised.
        string rewardId = "VOUCHER-" + code;
        string storeKey = LocalStorageManager.PK_ANONYMOUS_VOUCHER_AMOUNT_PREFIX + code;
        if (expected == "success")
        {
            Assert.Equal(["success", code, coins.ToString(System.Globalization.CultureInfo.InvariantCulture)], outcome.Calls);
            Assert.Equal(20 + coins, rig.Coins.CurrentCoins);
            Assert.Equal([rewardId], rig.Coins.GetRewardsReceived());
            // The amount is kept per code for anonymous players alone; for a signed-in player it
            // reads 0.
            Assert.Equal(anonymous ? coins : 0, rig.Store.GetInt(storeKey, 0));
            Assert.Equal(anonymous ? coins : 0, rig.Coins.GetAnonymouslyRedeemedValueOfVoucher(code));
            // The id must be escaped: A&B=1 goes out as A%26B%3D1. Unescaped, the & would end the
            // parameter and the service would see a different id.
            Assert.Equal(["?amount=" + coins + "&rewardId=" + Uri.EscapeDataString(rewardId)], rig.Queries("user/reward"));
        }
        else
        {
            string message = expected == "Invalid" ? CoinManager.ERROR_MSG_NOT_VALID : CoinManager.ERROR_MSG_EXPIRED;
            Assert.Equal([expected, code, message], outcome.Calls);
            // A refused code stops after the lookup, so no grant is requested and nothing is
            // stored.
            Assert.Empty(rig.Queries("user/reward"));
            Assert.Empty(rig.Coins.GetRewardsReceived());
            Assert.False(rig.Store.HasKey(storeKey));
        }

        // One lookup is made whatever the outcome, with the upper-cased code.
        Assert.Equal(["?voucherId=" + Uri.EscapeDataString(code)], rig.Queries("voucher"));
    }

    [Fact]
    public void A_voucher_redeemed_before_is_a_repeat_and_changes_nothing()
    {
        using CoinRig rig = NewRig(serverCoins: 20, cachedCoins: 20);
        rig.SignIn();
        Outcome first = rig.Run(o => rig.Coins.RedeemVoucher("FOREVER50", (_, _) => o.Note("success"), (_, failure, _) => o.Note(failure)));
        // This clears the received list on the device, so the second attempt can be recognised as
        // a repeat only by the service's answer.
        rig.Coins.ResetRewardData();

        // The different casing shows that both attempts are treated as the same code.
        Outcome second = rig.Run(o => rig.Coins.RedeemVoucher("Forever50", (_, _) => o.Note("success"), (_, failure, message) => o.Note(failure + ": " + message)));

        Assert.True(first.Succeeded);
        Assert.Equal(["Repeat: " + CoinManager.ERROR_MSG_ALREADY_REDEEMED], second.Calls);
        // 20 and one grant of 50; the repeat adds nothing.
        Assert.Equal(70, rig.Coins.CurrentCoins);
        Assert.Empty(rig.Coins.GetRewardsReceived());
    }

    /// <summary>
    /// Redeeming takes two requests, a lookup and a grant. A failure of either gives the same
    /// error, with balance and received list unchanged.
    /// </summary>
    [Theory]
    [InlineData("/quillmere/voucher")]
    [InlineData("/quillmere/user/reward")]
    public void A_voucher_whose_lookup_or_grant_fails_asks_the_player_to_check_the_connection(string failingPath)
    {
        using CoinRig rig = NewRig(serverCoins: 20, cachedCoins: 20);
        _service.Fail(failingPath, 503);

        Outcome outcome = rig.Run(o => rig.Coins.RedeemVoucher("FOREVER50", (_, _) => o.Note("success"), (_, failure, message) => o.Note(failure + ": " + message)));

        Assert.Equal(["Error: " + CoinManager.ERROR_MSG_CHECK_CONNECTION], outcome.Calls);
        Assert.Equal(20, rig.Coins.CurrentCoins);
        Assert.Empty(rig.Coins.GetRewardsReceived());
    }

    public static TheoryData<string, bool> Expiries => new()
    {
        // expiry as the service sends it, expired at 2026-01-15 12:00:00 UTC
        { "", false },
        { "   ", false },
        { "2026-01-15T12:00:00.0000000Z", true },
        { "2026-01-15T12:00:00.0000001Z", false },
        { "2026-01-15T11:59:59.9999999Z", true },
        { "2026-01-15T14:00:00+02:00", true },
        { "2026-01-15T14:00:01+02:00", false },
        { "2026-01-15T12:00:01", false },
        { "2026-01-15", true },
        { "2026-01-16", false },
        { "2099-12-31T23:59:59.0000000Z", false },
        { "2020-06-30T23:59:59.0000000Z", true },
        { "never", false },
        { "1999-xx", true },
    };

    /// <summary>
    /// An expiry equal to now counts as expired. Offsets are applied: 14:00 at +02:00 is 12:00 UTC
    /// and has expired, one second later has not. A time without a zone is read as UTC, and a bare
    /// date as its midnight, so 2026-01-15 has passed by noon. Blank text never expires. Text that
    /// is no date is compared as text: "never" sorts after the current date and "1999-xx" before
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Expiries))]
    public void An_expiry_is_read_as_a_date_in_any_culture_and_as_text_when_it_is_no_date(string expiry, bool expired)
    {
        var now = new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc);
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Arabic (Saudi Arabia) and Thai use calendars with other year numbers, so a parse
            // that followed the current culture would misjudge the dates; German has another date
            // order.
            foreach (string culture in new[] { "en-US", "de-DE", "ar-SA", "th-TH" })
            {
                System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
                Assert.Equal(expired, CoinManager.HasExpired(expiry, now));
            }
        }
        finally
        {
            // Restored even when an assertion throws, so the changed culture cannot affect code
            // that runs later on this thread.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
