using System.Collections;
using System.Globalization;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>Daily puzzles and the small content files.</summary>
public sealed partial class MWApiManager
{
    /// <summary>GET "puzzles/daily/yyMMdd" for type 0, "puzzles/plus/yyMMdd" for any other; failure gets the date's puzzle id.</summary>
    public void FetchPuzzleDataForDate(int puzzleType, DateTime date, Action<string>? success, Action<string>? failure) =>
        StartRoutine(SimpleGet(PuzzlePath(puzzleType, date), success, () => failure?.Invoke(date.ToPuzzleID()), PublisherContent.IsPuzzle));

    public static string PuzzlePath(int puzzleType, DateTime date) =>
        "puzzles/" + (puzzleType == 0 ? "daily" : "plus") + "/" + date.ToString("yyMMdd", CultureInfo.InvariantCulture);

    public void FetchEmojiConfig(Action<string>? success, Action? failure) =>
        StartRoutine(SimpleGet("emoji", success, failure, PublisherContent.IsEmojiTable));

    public void FetchFeaturedSets(Action? success, Action? failure) =>
        FetchToFile("featuredsets", _content.FilenameForFeaturedSetData(), PublisherContent.IsFeaturedSets, "Error saving featured set data to file.", success, failure);

    public void FetchProductData(string localFilePath, Action? success, Action? failure)
    {
        ArgumentException.ThrowIfNullOrEmpty(localFilePath);
        FetchToFile("productdata", localFilePath, PublisherContent.IsProductData, "Error saving product data to " + localFilePath, success, failure);
    }

    public void FetchInterstitialUsageData(Action? success, Action? failure) =>
        FetchToFile("interstitialflags", _content.FilenameForInterstitialFlagData(), PublisherContent.IsInterstitialFlags, "Error saving interstitial flag data to file.", success, failure);

    public void FetchBonusSetsOrder(Action? success, Action? failure) =>
        StartRoutine(SimpleGet(
            "bonussetsorder",
            body =>
            {
                _content.SetBonusSetsOrderCollectionFromAPI(body);
                success?.Invoke();
            },
            failure,
            PublisherContent.IsBonusSetsOrder));

    public void FetchAchievementDefinitionsFromServer(Action? onSuccess, Action? onFail) =>
        StartRoutine(SimpleGet(
            "achievementdefinitions",
            body =>
            {
                if (!_content.WriteAchievementDefinitions(body, () => onSuccess?.Invoke()))
                {
                    onFail?.Invoke();
                }
            },
            onFail,
            PublisherContent.IsAchievementDefinitions));

    /// <summary>
    /// Replaces the file whole (through a temporary file) with the body and a line break, only once the body has the
    /// file's shape. A failed write keeps the old file, is logged and reports failure.
    /// </summary>
    private void FetchToFile(string path, string file, Func<string, bool> isValid, string writeErrorLine, Action? success, Action? failure) =>
        StartRoutine(SimpleGet(
            path,
            body =>
            {
                // A stored file that no longer has the shape is kept aside rather than replaced unseen.
                DamagedFile.Read(file, stored => isValid(stored) ? stored : null, Logger);
                try
                {
                    AtomicFile.WriteAllText(file, body + "\n");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Logger.Error(writeErrorLine, e);
                    failure?.Invoke();
                    return;
                }

                success?.Invoke();
            },
            failure,
            isValid));
}
