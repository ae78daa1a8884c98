using Core.Hosting;
using Crossword;
using Managers;
using Quillmere.Engine.Platform;
using static Crossword.Puzzle;

namespace Managers.ServerFlags;

/// <summary>
/// The publisher's pacing flags for interstitials, per kind of daily puzzle: before the puzzle, in its middle,
/// near its end, and how many words before the end count as near. They are fetched once a run into
/// <see cref="FILE_NAME"/>; each question reads the file the first time after a fetch and keeps what it parsed. A
/// missing or unreadable file answers every question false or 0 and is read again at the next question.
/// </summary>
public sealed class InterstitialUsageManager
{
    public const string FILE_NAME = "interstitialFlags.json";

    private readonly MWApiManager? _api;
    private InterstitialFlagData? _currentInterstitialFlagData;
    private DateTime _lastUpdated;
    private bool _shouldReload;
    private bool _fetched;

    /// <param name="api">The publisher client that fetches the flags; none reads only what an earlier run kept.</param>
    /// <param name="hasActivePass">Whether a thirty-day pass is active now: then no interstitial plays.</param>
    public InterstitialUsageManager(MWApiManager? api, Func<bool> hasActivePass)
    {
        ArgumentNullException.ThrowIfNull(hasActivePass);
        _api = api;
        HasActivePass = hasActivePass;
    }

    /// <summary>Raised after each parse of the flags file.</summary>
    public event Action? OnInterstitialUsageDataLoaded;

    public Func<bool> HasActivePass { get; }

    /// <summary>Local time of the last successful fetch; the zero date before one.</summary>
    public DateTime LastUpdated => _lastUpdated;

    public static string FilenameForInterstitialFlagData() => HostServices.DataFolder.PathOf(FILE_NAME);

    /// <summary>Fetches the flags unless a fetch already succeeded in this run; a failure keeps the last run's file.</summary>
    public void RequestUsageDataFromServer()
    {
        if (_fetched || _api is null)
        {
            return;
        }

        _api.FetchInterstitialUsageData(
            () =>
            {
                _fetched = true;
                _lastUpdated = HostServices.Now;
                _shouldReload = true;
            },
            null);
    }

    public bool ShowBeforePuzzle(CrosswordPuzzleType type) => type switch
    {
        CrosswordPuzzleType.Daily => FetchCurrentData().DailyPuzzleShowBefore,
        CrosswordPuzzleType.Second => FetchCurrentData().SecondPuzzleShowBefore,
        _ => false,
    };

    public bool ShowMidPuzzle(CrosswordPuzzleType type) => type switch
    {
        CrosswordPuzzleType.Daily => FetchCurrentData().DailyPuzzleShowMid,
        CrosswordPuzzleType.Second => FetchCurrentData().SecondPuzzleShowMid,
        _ => false,
    };

    public bool ShowNearCompletionOfPuzzle(CrosswordPuzzleType type) => type switch
    {
        CrosswordPuzzleType.Daily => FetchCurrentData().DailyPuzzleShowNearCompletion,
        CrosswordPuzzleType.Second => FetchCurrentData().SecondPuzzleShowNearCompletion,
        _ => false,
    };

    public int NearCompletionOfPuzzleWordCount(CrosswordPuzzleType type) => type switch
    {
        CrosswordPuzzleType.Daily => FetchCurrentData().DailyPuzzleNearCompletionWordCount,
        CrosswordPuzzleType.Second => FetchCurrentData().SecondPuzzleNearCompletionWordCount,
        _ => 0,
    };

    /// <summary>Whether the flags ask for any interstitial around a puzzle of this kind.</summary>
    public bool ShowsAnyAd(CrosswordPuzzleType type) => ShowBeforePuzzle(type) || ShowMidPuzzle(type) || ShowNearCompletionOfPuzzle(type);

    private InterstitialFlagData FetchCurrentData()
    {
        if (_currentInterstitialFlagData is { } current && !_shouldReload)
        {
            return current;
        }

        string? text = null;
        try
        {
            string path = FilenameForInterstitialFlagData();
            text = File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostServices.Logger.Warning("The interstitial flags could not be read", e);
        }

        if (RecordJson.FromJsonOrNull<InterstitialFlagData>(text) is not { } read)
        {
            return new InterstitialFlagData();
        }

        _currentInterstitialFlagData = read;
        _shouldReload = false;
        OnInterstitialUsageDataLoaded?.Invoke();
        return read;
    }

    /// <summary>The flags file's record; a key the file lacks reads false or 0.</summary>
    public sealed class InterstitialFlagData
    {
        public bool DailyPuzzleShowBefore;
        public bool DailyPuzzleShowMid;
        public bool DailyPuzzleShowNearCompletion;
        public int DailyPuzzleNearCompletionWordCount;
        public bool SecondPuzzleShowBefore;
        public bool SecondPuzzleShowMid;
        public bool SecondPuzzleShowNearCompletion;
        public int SecondPuzzleNearCompletionWordCount;
    }
}
