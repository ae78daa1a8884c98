/*
 * Runs the whole app against a local publisher service and checks what a sign-in changes: the user
 * id in use, the coins, the rewards and the busy overlay. Each test builds its own PlatformAppRig
 * on the service instance that xUnit shares across the class. The account tests first set the
 * guest state, then sign in to the SDK, and only then call RunSignInFlow, which gives null on
 * success or the failure text. Results are read from the managers and from the requests the
 * service recorded.
 */
using Managers;
using Quillmere.Engine.Platform;

namespace Quillmere.Tests.Online;

/// <summary>
/// The sign-in that follows a login in the SDK's account screens, with the real SDK and the real local service:
/// the publisher side follows the new account, the coins earned as a guest carry over, and the texts on failure.
/// </summary>
public sealed class PlatformSignInTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    private const string Password = "correct horse 42";

    [Fact]
    public void Offline_it_fails_with_the_no_network_text_and_shows_no_overlay()
    {
        using var rig = new PlatformAppRig(service);
        rig.App.Reachability.Reachable = false;
        bool overlaySeen = false;
        // The overlay could open and close again inside the flow, so one look afterwards would
        // miss it. The watch samples it in every frame, and |= keeps a single true for good.
        rig.App.Headless.Host.Scenes.BaseScene.CreateObject("Watch").AddComponent(new FrameWatch(() => overlaySeen |= rig.Controller.sysMessageWinMgr!.BusyOverlayIsOpen));

        Assert.Equal(TwickIdentityManager.LOGIN_STATUS_NO_NETWORK, rig.RunSignInFlow());

        Assert.False(overlaySeen);
        // A failed flow has to leave the guest as before: no setup in progress and the same user
        // id.
        Assert.False(rig.Twick.TWSetupInProgress);
        Assert.Equal(rig.GuestUserId, IdentityManager.userId);
    }

    [Fact]
    public void An_account_the_publisher_does_not_know_gets_a_new_id_and_record_and_earns_the_rewards_once()
    {
        using var rig = new PlatformAppRig(service);
        long account = rig.NewEmailAccount("new@example.test", Password);
        rig.Coins.SetRewardsReceived(["SolvedTodaysPuzzle"]);
        // The guest is refused the sign-in reward here; the same reward must be open once the
        // account is adopted.
        Assert.False(rig.Coins.IsEligibleForReward(CoinManager.REWARD_LOGIN));

        rig.SignInToSdk("new@example.test", Password);
        Assert.False(rig.Twick.IsAnonymous);
        Assert.Equal("new@example.test", rig.Twick.EmailAddress);
        Assert.Null(rig.RunSignInFlow());

        string adopted = IdentityManager.userId;
        Assert.NotEqual(rig.GuestUserId, adopted);
        Assert.False(IdentityManager.IsReturningUser());
        Assert.Empty(rig.Coins.GetRewardsReceived());
        Assert.Equal(adopted, rig.LinkedUserId(account.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The header carries the adopted id, which shows that the record was made under the new id
        // and not under the guest's.
        Assert.Contains(rig.Service.Requests(), r => r.Method == "POST" && r.Path == "/quillmere/user/new" && r.Header("mw-userId") == adopted);
        Assert.False(rig.Twick.TWSetupInProgress);

        // Signed in, the table's rewards are open to the player, the sign-in reward once.
        Assert.False(IdentityManager.Instance.IsUserAnonymous());
        Assert.All(rig.Coins.AllCoinRewards.Keys, id => Assert.True(rig.Coins.IsEligibleForReward(id), id));
        // The sums below need a real balance, so this waits until it is no longer negative before
        // taking the baseline.
        Assert.True(rig.App.RunUntil(() => rig.Coins.CurrentCoins >= 0));
        int before = rig.Coins.CurrentCoins;
        var granted = new List<bool>();
        rig.Coins.GiveReward(CoinManager.REWARD_LOGIN, granted.Add);
        Assert.True(rig.App.RunUntil(() => rig.Coins.CurrentCoins == before + 100));
        rig.Coins.GiveReward(CoinManager.REWARD_LOGIN, granted.Add);
        // Both calls share this list, yet it holds a single false, and the balance stays at before
        // + 100: the repeated reward adds nothing.
        Assert.Equal([false], granted);
        Assert.Equal(before + 100, rig.Coins.CurrentCoins);
        Assert.DoesNotContain(rig.App.Log.Entries, e => e.Message.Contains(Password, StringComparison.Ordinal)
            || e.Message.Contains(rig.Twick.LastRefreshToken, StringComparison.Ordinal) || e.Message.Contains(rig.Facade.Token!.Token, StringComparison.Ordinal));
    }

    [Fact]
    public void An_account_linked_to_another_id_is_adopted_with_the_guest_coins_carried_over()
    {
        using var rig = new PlatformAppRig(service);
        const string other = "b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0";
        long account = rig.NewEmailAccount("linked@example.test", Password);
        rig.SeedLinkedRecord(other, account, coins: 7);
        rig.Coins.AnonymousCarryoverCoins = 40;
        rig.Coins.AnonymousStartingCoins = 10;
        rig.Coins.SetRewardsReceived(["CompletedSolvingTutorial"]);

        rig.SignInToSdk("linked@example.test", Password);
        Assert.Null(rig.RunSignInFlow());

        Assert.Equal(other, IdentityManager.userId);
        Assert.True(IdentityManager.IsReturningUser());
        // The linked record's 7 and the guest's 40 carryover coins make 47; the 10 starting coins
        // are not added. Both guest counters must then be zero, or a later sign-in could carry
        // them over again.
        Assert.Equal(47, rig.Coins.CurrentCoins);
        Assert.Equal(0, rig.Coins.AnonymousCarryoverCoins);
        Assert.Equal(0, rig.Coins.AnonymousStartingCoins);
        var requests = rig.Service.Requests();
        // Takes the last fetch but the first grant, so no fetch of this record may come after
        // coins were granted to it. A missing request has index -1: fetch >= 0 catches a missing
        // fetch, and the two comparisons then fail for a missing grant or rewards post.
        int fetch = requests.FindLastIndex(r => r.Method == "GET" && r.Path == "/quillmere/user" && r.Header("mw-userId") == other);
        int grant = requests.FindIndex(r => r.Method == "POST" && r.Path == "/quillmere/user/coins" && r.Header("mw-userId") == other);
        int rewards = requests.FindIndex(r => r.Method == "POST" && r.Path == "/quillmere//user/rewards" && r.Header("mw-userId") == other);
        Assert.True(fetch >= 0 && fetch < grant && grant < rewards, string.Join(", ", requests.Select(r => r.Method + " " + r.Path)));
        // Only the other device made that record.
        Assert.Single(requests, r => r.Path == "/quillmere/user/new" && r.Header("mw-userId") == other);
    }

    /// <summary>Runs a check in every frame.</summary>
    private sealed class FrameWatch(Action check) : Quillmere.Engine.Component
    {
        protected override void Update() => check();
    }
}
