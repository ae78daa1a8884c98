using Core.Hosting;
using Crossword;
using Managers.Ads;
using Managers.ServerFlags;
using Quillmere.Engine.Platform;
using static Crossword.Puzzle;

namespace Managers;

/// <summary>
/// The interstitials of one of today's daily or plus puzzles, as the server's pacing flags allow: one before the
/// puzzle opens, and one each at its middle and near its end, each of those at most once per puzzle date (the
/// marks are kept with the puzzle status, so they hold across launches). Any other puzzle gets none. A pass means
/// no interstitial; an ad that cannot play counts as played.
/// </summary>
public sealed class PuzzleVideoAdsManager
{
    private readonly Puzzle? dailyPuzzleInstance;
    private readonly DateTime puzzleDate;
    private readonly IDailyAdStatus? _status;
    private readonly InterstitialUsageManager? _flags;
    private readonly Func<IAdManager> _ads;
    private readonly Func<DateTime> _today;

    /// <summary>The pacing of <paramref name="cPuzzle"/> with the run's managers.</summary>
    public PuzzleVideoAdsManager(Puzzle cPuzzle)
        : this(
            cPuzzle,
            StatusFor(cPuzzle),
            GameController.Instance.interstitialUsageMgr,
            () => GameController.Instance.Ads,
            () => HostServices.Now.Date)
    {
    }

    public PuzzleVideoAdsManager(Puzzle cPuzzle, IDailyAdStatus? status, InterstitialUsageManager? flags, Func<IAdManager> ads, Func<DateTime> today)
    {
        ArgumentNullException.ThrowIfNull(cPuzzle);
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(today);
        _status = status;
        _flags = flags;
        _ads = ads;
        _today = today;
        if (cPuzzle.PuzzleType is CrosswordPuzzleType.Daily or CrosswordPuzzleType.Second
            && DailyPuzzleExtensions.TryToPuzzleDate(cPuzzle.PuzzleID, out DateTime date))
        {
            dailyPuzzleInstance = cPuzzle;
            puzzleDate = date;
        }
    }

    /// <summary>What runs once the before-puzzle ad is over.</summary>
    public Action? InitialAdFollowupAction { get; private set; }

    private CrosswordPuzzleType Type => dailyPuzzleInstance?.PuzzleType ?? CrosswordPuzzleType.Bonus;

    private bool PassActive => _flags?.HasActivePass() ?? false;

    /// <summary>Today's daily or plus puzzle: the one that comes with ads.</summary>
    public bool IsPuzzleDailyAdBased() => dailyPuzzleInstance is not null && puzzleDate == _today();

    public bool AreAllAdsCleared() => FetchCurrentDailyAdsStatus().ClearAds;

    /// <summary>
    /// Whether today's puzzle of this kind would really come with an ad, as its solve button says: its ads are not
    /// cleared, no pass is active, the flags ask for one, and an interstitial can play now.
    /// </summary>
    public static bool AdsCanPlayFor(CrosswordPuzzleType type, DateTime date)
    {
        if (!GameController.HasInstance || date.Date != HostServices.Now.Date)
        {
            return false;
        }

        GameController controller = GameController.Instance;
        IDailyAdStatus? status = type switch
        {
            CrosswordPuzzleType.Second => controller.secondPuzzleMgr,
            CrosswordPuzzleType.Daily => controller.dailyPuzzleMgr,
            _ => null,
        };
        return status is not null && !status.ShouldHideAdsWithDate(date.Date)
            && controller.interstitialUsageMgr is { } flags && !flags.HasActivePass() && flags.ShowsAnyAd(type)
            && controller.Ads is AppLovinAdManager { CanPlayInterstitial: true };
    }

    /// <summary>
    /// Opens the puzzle through <paramref name="open"/>: at once when the caller skips the ad, the puzzle is not
    /// today's daily or plus puzzle, or its ads are cleared; otherwise after the before-puzzle ad.
    /// </summary>
    public void OpenAfterInitialAd(Action open, bool skipAd)
    {
        ArgumentNullException.ThrowIfNull(open);
        if (skipAd || !IsPuzzleDailyAdBased() || AreAllAdsCleared())
        {
            open();
        }
        else
        {
            SetupInitialAd(open);
        }
    }

    /// <summary>The before-puzzle ad when the flags ask for it, then <paramref name="NextAction"/>.</summary>
    public void SetupInitialAd(Action NextAction)
    {
        ArgumentNullException.ThrowIfNull(NextAction);
        InitialAdFollowupAction = NextAction;
        if (_flags?.ShowBeforePuzzle(Type) == true)
        {
            HostServices.Logger.Info("PuzzleVideoAdsManager: Interstitial Flags indicate we should play Initial Ad");
            PlayInterstitialAd(() => InitialAdFollowupAction?.Invoke());
        }
        else
        {
            HostServices.Logger.Info("PuzzleVideoAdsManager: Interstitial Flags indicate we should skip Initial Ad");
            NextAction();
        }
    }

    /// <summary>After a move: the mid ad once half the words are complete, the near-end ad once all but the flags' count are.</summary>
    public void CheckPuzzleAdStatus(int totalNumberOfWords, Func<int, bool> isPuzzleCompletedAt)
    {
        ArgumentNullException.ThrowIfNull(isPuzzleCompletedAt);
        if (dailyPuzzleInstance is null || _flags is not { } flags || _status is not { } status)
        {
            return;
        }

        CurrentDailyAdsStatus current = FetchCurrentDailyAdsStatus();
        bool showMid = flags.ShowMidPuzzle(Type);
        bool showNear = flags.ShowNearCompletionOfPuzzle(Type);
        int n = flags.NearCompletionOfPuzzleWordCount(Type);
        if (!IsPuzzleDailyAdBased() || current.ClearAds)
        {
            return;
        }

        bool midReached = isPuzzleCompletedAt(totalNumberOfWords / 2);
        bool nearReached = isPuzzleCompletedAt(totalNumberOfWords - n);
        if (showMid && midReached)
        {
            HostServices.Logger.Debug("Puzzle Video ads Manager:  Interstitial Flags say to show Mid Ad");
            if (!current.HasCompletedHalfwayAd)
            {
                status.SetViewedMidAdForDate(puzzleDate, true);
                HostServices.Logger.Debug("Puzzle Video ads Manager:  Has Not Completed Halfway Ad");
                PlayInterstitialAd(null);
            }
        }

        if (showNear && nearReached)
        {
            HostServices.Logger.Debug("Puzzle Video ads Manager:  Interstitial Flags say to show NeaCompleted Ad");
            if (!current.hasCompletedNearEndAd)
            {
                status.SetViewedNearEndAdForDate(puzzleDate, true);
                HostServices.Logger.Debug("Puzzle Video ads Manager:  Has Not Completed Near Completion Ad");
                PlayInterstitialAd(null);
            }
        }
    }

    /// <summary>Marks every ad of the puzzle date as done.</summary>
    public void ClearAllAds()
    {
        if (dailyPuzzleInstance is null || _status is null)
        {
            return;
        }

        switch (_status)
        {
            case DailyPuzzleManager<PuzzleStatusData> daily:
                daily.SetHideAdsForDate(puzzleDate, true);
                break;
            case DailyPuzzleManager<SecondStatusData> plus:
                plus.SetHideAdsForDate(puzzleDate, true);
                break;
        }

        _status.SetViewedMidAdForDate(puzzleDate, true);
        _status.SetViewedNearEndAdForDate(puzzleDate, true);
    }

    private CurrentDailyAdsStatus FetchCurrentDailyAdsStatus() =>
        dailyPuzzleInstance is null || _status is not { } status
            ? default
            : new CurrentDailyAdsStatus(status.ShouldHideAdsWithDate(puzzleDate), status.HasViewedMidMidWithDate(puzzleDate), status.HasViewedNearEndAdWithDate(puzzleDate));

    private void PlayInterstitialAd(Action? adClosedAction)
    {
        if (PassActive)
        {
            HostServices.Logger.Info("PuzzleVideoAdsManager ----- PASS ACTIVE : NOT PLAYING INTERSTITIAL AD -------");
            adClosedAction?.Invoke();
            return;
        }

        HostServices.Logger.Info("PuzzleVideoAdsManager ----- PLAYING INTERSTITIAL AD -------");
        IAdManager ads = _ads();
        ads.InterstitialAdClosed = adClosedAction is null ? null : () => adClosedAction();
        ads.PlayInterstitialAd();
    }

    private static IDailyAdStatus? StatusFor(Puzzle puzzle)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        GameController controller = GameController.Instance;
        return puzzle.PuzzleType switch
        {
            CrosswordPuzzleType.Second => controller.secondPuzzleMgr,
            CrosswordPuzzleType.Daily => controller.dailyPuzzleMgr,
            _ => null,
        };
    }

    /// <summary>The ad marks of one puzzle date.</summary>
    public readonly record struct CurrentDailyAdsStatus(bool ClearAds, bool HasCompletedHalfwayAd, bool hasCompletedNearEndAd);
}
