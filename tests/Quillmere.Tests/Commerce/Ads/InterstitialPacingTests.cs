/*
 * Tests when a puzzle asks for interstitials, given JSON flags written to the data folder, a fixed
 * date and a puzzle type. Pacing joins these with an in-memory mark store and an ad manager that
 * counts plays and closes at once. Tests write the flags, build a pacing manager, then either open
 * the puzzle through it or report word progress to it. The mark store belongs to the test and not
 * to the pacing manager, so several managers can share it as they would after a restart.
 */
using Crossword;
using Managers;
using Managers.Ads;
using Managers.ServerFlags;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.Commerce.Ads;

/// <summary>The server's pacing flags applied to one puzzle: which interstitials play, when, and only once per date.</summary>
public sealed class InterstitialPacingTests : IDisposable
{
    /// <summary>
    /// The second puzzle has no mid flag here, so its word cases can count the near-end ad alone.
    /// Its near-end count is 0, which means the ad comes when the last word is done.
    /// </summary>
    private const string AllOn = """
        {"DailyPuzzleShowBefore": true, "DailyPuzzleShowMid": true, "DailyPuzzleShowNearCompletion": true, "DailyPuzzleNearCompletionWordCount": 3,
         "SecondPuzzleShowBefore": true, "SecondPuzzleShowNearCompletion": true, "SecondPuzzleNearCompletionWordCount": 0}
        """;

    /// <summary>
    /// Also handed to the pacing manager as its clock, so the tests do not depend on the real date.
    /// </summary>
    private static readonly DateTime Today = new(2026, 3, 10);

    private readonly WindowsRig _rig = new();
    private readonly RecordingAds _ads = new();
    private readonly MarkStore _marks = new();
    private bool _pass;

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string, CrosswordPuzzleType, int, int, int, int> WordCases => new()
    {
        // puzzle, words, complete words before, then after the move: the ads asked for by that move.
        { "30 words, half done", CrosswordPuzzleType.Daily, 30, 14, 15, 1 },
        { "30 words, just short of half", CrosswordPuzzleType.Daily, 30, 13, 14, 0 },
        { "31 words: half is 15", CrosswordPuzzleType.Daily, 31, 14, 15, 1 },
        { "30 words, three left (n = 3)", CrosswordPuzzleType.Daily, 30, 26, 27, 1 },
        { "30 words, four left (n = 3)", CrosswordPuzzleType.Daily, 30, 25, 26, 0 },
        { "plus: 30 words, all done (n = 0)", CrosswordPuzzleType.Second, 30, 29, 30, 1 },
        { "plus: 30 words, one left (n = 0)", CrosswordPuzzleType.Second, 30, 28, 29, 0 },
        { "mid and near end in one move", CrosswordPuzzleType.Daily, 30, 10, 28, 2 },
    };

    /// <summary>
    /// Half is rounded down: 31 words give 15. The near-end point is the word count less n, so 30
    /// words with n = 3 give 27. A move from 10 to 28 words passes both 15 and 27 and asks for two
    /// ads.
    /// </summary>
    [Theory]
    [MemberData(nameof(WordCases))]
    public void The_mid_and_near_end_ads_come_at_their_word_counts(string situation, CrosswordPuzzleType type, int words, int before, int after, int plays)
    {
        WriteFlags(AllOn);
        var pacing = Pacing(type, Today);
        // This first call brings the manager to the state before the move, and may itself play
        // ads: with 25 of 30 words done the mid ad plays here. The lambda answers whether at least
        // the asked number of words is complete.
        pacing.CheckPuzzleAdStatus(words, at => before >= at);
        // Taken after the first call so that ads played by the earlier progress are not counted
        // for the move.
        int earlier = _ads.Plays;

        pacing.CheckPuzzleAdStatus(words, at => after >= at);

        Assert.True(plays == _ads.Plays - earlier, situation + $": {_ads.Plays - earlier} plays");
    }

    [Fact]
    public void Each_ad_plays_once_per_date_and_the_marks_outlive_the_manager()
    {
        WriteFlags(AllOn);
        // Answering true for any count makes both points reached at once, so the mid and the
        // near-end ad both play and both dates are marked.
        Pacing(CrosswordPuzzleType.Daily, Today).CheckPuzzleAdStatus(30, _ => true);
        Assert.Equal(2, _ads.Plays);
        Assert.Equal([("mid", Today), ("near", Today)], _marks.Set);

        // A new manager over the same mark store has no memory of its own, so it is the stored
        // marks that hold the count at 2.
        Pacing(CrosswordPuzzleType.Daily, Today).CheckPuzzleAdStatus(30, _ => true);

        Assert.Equal(2, _ads.Plays);
    }

    public static TheoryData<string, CrosswordPuzzleType, int, string> NoAdCases => new()
    {
        { "yesterday's daily puzzle", CrosswordPuzzleType.Daily, -1, AllOn },
        { "a bonus puzzle", CrosswordPuzzleType.Bonus, 0, AllOn },
        { "plus without its mid flag", CrosswordPuzzleType.Second, 0, """{"SecondPuzzleShowMid": false}""" },
        { "no flags file", CrosswordPuzzleType.Daily, 0, "" },
        { "an unreadable flags file", CrosswordPuzzleType.Daily, 0, "{not json" },
    };

    /// <summary>
    /// The day offset is added to the fixed date, so -1 is yesterday's puzzle. An empty flags text
    /// stands for no file, and broken JSON must act like flags that are all off and not throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoAdCases))]
    public void No_ad_plays_without_its_flag_or_off_today(string situation, CrosswordPuzzleType type, int days, string flags)
    {
        WriteFlags(flags);
        var pacing = Pacing(type, Today.AddDays(days));
        bool opened = false;

        // The puzzle must open even though no ad is asked for; a blocked ad may not block the
        // player.
        pacing.OpenAfterInitialAd(() => opened = true, skipAd: false);
        pacing.CheckPuzzleAdStatus(30, _ => true);

        Assert.True(opened, situation);
        Assert.True(_ads.Plays == 0, situation);
        // A point that passes without an ad leaves no mark.
        Assert.Empty(_marks.Set);
    }

    [Theory]
    [InlineData("flags ask", 1)]
    [InlineData("pass active", 0)]
    [InlineData("caller skips the ad", 0)]
    [InlineData("ads cleared for the date", 0)]
    public void The_before_puzzle_ad_opens_the_puzzle_once_it_closes(string situation, int plays)
    {
        WriteFlags(AllOn);
        // The situation text both labels the case and selects the one condition that is changed;
        // in the first case nothing is changed and the ad plays.
        _pass = situation == "pass active";
        _marks.Cleared = situation == "ads cleared for the date";
        int opened = 0;

        Pacing(CrosswordPuzzleType.Daily, Today).OpenAfterInitialAd(() => opened++, skipAd: situation == "caller skips the ad");

        Assert.True(plays == _ads.Plays, situation);
        // The puzzle opens once in all four cases: through the ad's closed report when one plays,
        // and directly when none does.
        Assert.Equal(1, opened);
    }

    [Fact]
    public void A_flag_the_file_lacks_reads_false_and_a_kind_without_flags_answers_nothing()
    {
        // The unknown key has a number as its value, to show that entries the manager does not
        // know do not spoil the ones it does.
        WriteFlags("""{"DailyPuzzleShowMid": true, "Unknown": 5}""");
        var flags = new InterstitialUsageManager(null, () => false);

        Assert.True(flags.ShowMidPuzzle(CrosswordPuzzleType.Daily));
        Assert.False(flags.ShowBeforePuzzle(CrosswordPuzzleType.Daily));
        Assert.False(flags.ShowMidPuzzle(CrosswordPuzzleType.Second));
        Assert.Equal(0, flags.NearCompletionOfPuzzleWordCount(CrosswordPuzzleType.Daily));
        Assert.False(flags.ShowMidPuzzle(CrosswordPuzzleType.Bonus));
    }

    private PuzzleVideoAdsManager Pacing(CrosswordPuzzleType type, DateTime date)
    {
        // A bonus puzzle has an id that is no date, and gets no mark store, so the pacing manager
        // has to cope with null marks.
        var puzzle = new Puzzle(type) { PuzzleID = type == CrosswordPuzzleType.Bonus ? "bonus-7" : date.ToPuzzleID() };
        return new PuzzleVideoAdsManager(puzzle, type == CrosswordPuzzleType.Bonus ? null : _marks, new InterstitialUsageManager(null, () => _pass), () => _ads, () => Today);
    }

    private static void WriteFlags(string json)
    {
        // Empty text writes nothing, which is how a test gets a missing file. Tests call this
        // before they build the manager that uses the flags.
        if (json.Length > 0)
        {
            Core.Hosting.HostServices.DataFolder.WriteAllText(InterstitialUsageManager.FILE_NAME, json);
        }
    }

    /// <summary>The per-date marks of a puzzle status, in memory.</summary>
    private sealed class MarkStore : IDailyAdStatus
    {
        /// <summary>
        /// A list and not a set, so a mark made twice shows up as two entries, and the order in
        /// which the ads were marked can be checked.
        /// </summary>
        public List<(string Mark, DateTime Date)> Set { get; } = [];

        public bool Cleared { get; set; }

        /// <summary>
        /// The date is ignored: the switch clears ads for any date asked about.
        /// </summary>
        public bool ShouldHideAdsWithDate(DateTime date) => Cleared;

        public bool HasViewedMidMidWithDate(DateTime date) => Set.Contains(("mid", date));

        public bool HasViewedNearEndAdWithDate(DateTime date) => Set.Contains(("near", date));

        /// <summary>
        /// The flag's value is ignored; any call adds a mark.
        /// </summary>
        public void SetViewedMidAdForDate(DateTime date, bool flag) => Set.Add(("mid", date));

        public void SetViewedNearEndAdForDate(DateTime date, bool flag) => Set.Add(("near", date));
    }

    /// <summary>An ad manager whose interstitials close at once; it counts the plays.</summary>
    private sealed class RecordingAds : IAdManager
    {
        public int Plays { get; private set; }

        public RewardAdCompleteDelegate? RewardAdComplete { get; set; }

        public RewardAdClosedDelegate? RewardAdClosed { get; set; }

        public RewardAdFailedDelegate? RewardAdFailedToLoad { get; set; }

        public InterstitialAdClosedDelegate? InterstitialAdClosed { get; set; }

        public InterstitialAdFailedDelegate? InterstitialAdFailed { get; set; }

        public void PlayInterstitialAd()
        {
            Plays++;
            // The close arrives inside the play call, so whatever waits for it has run by the time
            // the call returns, and the tests need no frames.
            InterstitialAdClosed?.Invoke();
        }

        public void ShowBannerAd()
        {
        }

        public void HideBannerAd()
        {
        }

        public void DisableBannerAd(bool status)
        {
        }

        public bool PlayRewardedVideoAd() => false;

        public void RequestRewardBasedVideo()
        {
        }

        public void SetBannerAdPosition(BannerAdPosition position)
        {
        }

        public void RequestInterstitial()
        {
        }

        public void ShowAdvertisingDebugger()
        {
        }
    }
}
