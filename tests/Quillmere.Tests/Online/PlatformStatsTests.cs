/*
 * Checks what the app writes to the player's platform stats, when listeners hear of it, which
 * avatar a stat selects, and that a purchase is reported. Each test drives the managers in a fresh
 * rig and compares the backend's stored stats or its request counts with the expected ones. Writes
 * started by the managers finish some frames later, so the tests poll, through Stored or RunUntil,
 * before they assert.
 */
using Core.Platform.SDK;
using Core.Platform.SDK.Avatars;
using Core.Platform.SDK.Stats;
using Managers;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Online;

/// <summary>
/// The public stats the app keeps on the player's platform account, written by the real app and read back from the
/// backend; the alias passes the profanity check first.
/// </summary>
public sealed class PlatformStatsTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// Rereads the backend's stats between frames until the key holds the expected text, because a
    /// single read could come before the write lands. The failure text is built after the polling
    /// has ended, so it shows the last value seen, or nothing if the key was never there.
    /// </summary>
    private static string Stored(PlatformAppRig rig, string key, string expected)
    {
        string? value = null;
        Assert.True(rig.App.RunUntil(() => (value = rig.StoredStats().GetValueOrDefault(key)) == expected), key + " is " + value);
        return value!;
    }

    [Fact]
    public void A_solve_a_grant_and_a_spend_each_reach_the_player_s_stats()
    {
        using var rig = new PlatformAppRig(service);
        var stats = rig.Controller.statsMgr!;

        stats.RegisterSolve(new DateTime(2026, 1, 15), 300, "01/15/2026", CrosswordPuzzleType.Daily);
        Stored(rig, TwickIdentityManager.STAT_MW_PUZZLES_SOLVED_COUNT, "1");
        // A bonus solve is counted under its own key, so this first one gives 1 there whatever the
        // daily count is.
        stats.RegisterSolve(new DateTime(2026, 1, 15), 200, "first-steps-1", CrosswordPuzzleType.Bonus);
        Stored(rig, TwickIdentityManager.STAT_MW_BONUS_PUZZLES_SOLVED_COUNT, "1");

        Assert.True(rig.App.RunUntil(() => rig.Coins.CurrentCoins >= 0));
        int start = rig.Coins.CurrentCoins;
        rig.Coins.AcquireCoins(30, null, null);
        // Awaited before spending: start + 30 has to be seen in the backend before the next write
        // replaces it with start + 30 - 5 = start + 25.
        Stored(rig, TwickIdentityManager.STAT_MW_COIN_BALANCE, (start + 30).ToString(System.Globalization.CultureInfo.InvariantCulture));
        rig.Coins.SpendCoins(5, null, null);
        Stored(rig, TwickIdentityManager.STAT_MW_COIN_BALANCE, (start + 25).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(rig.App.Errors);
    }

    [Fact]
    public void A_rejected_alias_writes_nothing_and_refreshes_no_listener()
    {
        using var rig = new PlatformAppRig(service);
        StatObject alias = rig.Twick.MWAliasStat!;
        var heard = new List<string>();
        // With RefreshOnStart off the label does not ask for the stat by itself, so whatever lands
        // in heard comes from a write.
        var shown = rig.App.Headless.Host.Scenes.BaseScene.CreateObject("AliasLabel").AddComponent(new StatBehaviour { Stat = alias, RefreshOnStart = false });
        shown.OnStatReceived += heard.Add;
        rig.App.Headless.Step();
        // The baseline is taken after the step, so that posts made during start-up are not blamed
        // on the rejected aliases.
        int writes = rig.RequestsTo("POST", "/object/stats/");

        rig.Twick.RecordAliasStat("Anonymous");
        rig.Twick.RecordAliasStat("Shit Happens");
        // The two aliases above cause one profanity check between them; the count of 2 further
        // down is this one plus the check for the accepted alias.
        Assert.True(rig.App.RunUntil(() => rig.RequestsTo("GET", "/basic/chat/profanityAssert") == 1));
        // A write that must not happen cannot be waited for, so ten more frames give a wrong one
        // time to show up.
        rig.App.Headless.RunFrames(10);

        Assert.Equal(writes, rig.RequestsTo("POST", "/object/stats/"));
        Assert.Empty(heard);
        Assert.Equal(IdentityManager.PROFILE_LABEL_ANONYMOUS, rig.Value(rig.Twick.GetAlias()));
        Assert.Contains(rig.App.Log.Entries, e => e.Message.StartsWith("Alias stat not written", StringComparison.Ordinal));

        // An accepted alias is checked, stored, and shown by its listener.
        rig.Twick.RecordAliasStat("Pat Quill");
        Assert.True(rig.App.RunUntil(() => heard.Count > 0));
        Assert.Equal(["Pat Quill"], heard);
        Assert.Equal(2, rig.RequestsTo("GET", "/basic/chat/profanityAssert"));
        Assert.Equal("Pat Quill", rig.StoredStats()[TwickIdentityManager.STAT_MW_ALIAS]);
        Assert.Equal("Pat Quill", rig.Value(rig.Twick.GetAlias()));
    }

    [Fact]
    public void An_unchecked_stat_makes_no_profanity_call_and_a_listener_attaches_once()
    {
        using var rig = new PlatformAppRig(service);
        StatObject partial = rig.Twick.MWUserIdPartialStat!;
        // The zero profanity calls asserted at the end mean something only for a stat that is
        // marked as unchecked.
        Assert.False(partial.ProfanityChecked);
        var shown = rig.App.Headless.Host.Scenes.BaseScene.CreateObject("PartialLabel").AddComponent(new StatBehaviour { Stat = partial, RefreshOnStart = false });
        rig.App.Headless.Step();
        // The label is already attached after the step, so this second Attach must leave the list
        // with one entry; a double entry would refresh the label twice for each write.
        partial.Attach(shown);
        Assert.Same(shown, Assert.Single(partial.Listeners));

        rig.Value(partial.Write("abcd1234"));

        Assert.Equal("abcd1234", rig.StoredStats()[TwickIdentityManager.STAT_MW_USER_ID_PARTIAL]);
        // The write was awaited above, but the listener gets its value on its own path, so this
        // polls for it.
        Assert.True(rig.App.RunUntil(() => shown.Value == "abcd1234"));
        Assert.Equal(0, rig.RequestsTo("GET", "/basic/chat/profanityAssert"));
        // Deactivating the object detaches its listener, so a hidden label is not kept in the
        // stat's list.
        shown.SceneObject.SetActive(false);
        Assert.Empty(partial.Listeners);
    }

    [Fact]
    public void The_avatar_is_the_configured_picture_of_its_name_and_the_default_for_any_other()
    {
        using var rig = new PlatformAppRig(service);
        var avatars = AvatarConfiguration.Instance;
        // These checks come first because Assert.Same also passes for two nulls: without loaded
        // sprites the comparisons below would prove nothing.
        Assert.NotNull(avatars.Default.Sprite);
        Assert.True(avatars.Avatars.Count >= 3);
        Assert.All(avatars.Avatars, a => Assert.NotNull(a.Sprite));
        // No avatar name has been written yet in this test, and that case must give the default
        // picture too.
        Assert.Same(avatars.Default.Sprite, rig.Value(rig.Twick.GetAvatar()));

        foreach (var (name, expected) in new[] { ("owl", avatars.Avatars.Single(a => a.Name == "owl").Sprite), ("no-such-avatar", avatars.Default.Sprite) })
        {
            // Written and awaited through the SDK, whose answer also drops its cached copy of the player's stats.
            rig.Value(rig.Facade.Stats.SetStats("public", new Dictionary<string, string> { [TwickIdentityManager.STAT_TW_AVATAR] = name }));
            Stored(rig, TwickIdentityManager.STAT_TW_AVATAR, name);
            // "owl" must give the very sprite object held by the configuration, and the unknown
            // name must fall back to the default instead of failing.
            Assert.Same(expected, rig.Value(rig.Twick.GetAvatar()));
        }
    }

    [Fact]
    public void A_purchase_is_reported_to_the_backend()
    {
        using var rig = new PlatformAppRig(service);
        var product = new PurchasedProduct("coins_500", "com.quillmere.coins500", 4.99m, "EUR");

        rig.Value(rig.Twick.TrackPurchase(product, "coins_500", "mainStore", [new Core.Platform.SDK.Payments.ObtainCurrency { symbol = "coins", amount = 500 }], null));

        // The call above was awaited, so its request is already recorded, and exactly one is
        // allowed: a second would report the same purchase twice.
        Assert.Equal(1, rig.RequestsTo("POST", "/basic/payments/"));
    }
}
