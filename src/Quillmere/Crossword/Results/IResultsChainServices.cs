namespace Crossword.Results;

/// <summary>
/// What the end of a game asks of the app: the solve's figures, the two panels, the coin rewards, the user record,
/// the rate prompt and the announcements, sound and analytics, and the screens to go to.
/// </summary>
public interface IResultsChainServices
{
    /// <summary>Daily solves on record, this solve included.</summary>
    int TotalSolves { get; }

    int TotalBonusSolves { get; }

    int StreakLength { get; }

    DateTime StreakStartDate { get; }

    /// <summary>The solving time of the puzzle on screen.</summary>
    float ElapsedSeconds { get; }

    bool IsToday(DateTime date);

    /// <summary>The sprite name of a date's emoji.</summary>
    string EmojiFor(DateTime date);

    /// <summary>The five rows of the puzzle kind's best list; null when no statistics are at hand (the rows stay as they are).</summary>
    IReadOnlyList<ResultsRules.Top5Row>? BestTimes(Puzzle puzzle);

    /// <summary>Fills the success panel, shows it and starts its parts growing in.</summary>
    void ShowSuccessPanel(SuccessPanelContent content);

    /// <summary>Shows the wrong-grid panel (its bonus form for a bonus puzzle) and starts its parts growing in.</summary>
    void ShowWrongGridPanel(bool bonus);

    void HideSuccessPanel();

    void HideWrongGridPanel();

    /// <summary>Fetches the user record and, when that succeeds, posts the user data; nothing comes back.</summary>
    void PostUserRecord();

    void UpdateAchievements();

    bool IsEligibleForReward(string reward);

    /// <summary>Grants a reward; the coin manager posts it and shows its window itself.</summary>
    void GiveReward(string reward);

    /// <summary>The rate prompt; <paramref name="complete"/> runs once it is done or at once when it does not show.</summary>
    void RequestAppRating(Action complete);

    /// <summary>The puzzle-complete announcements; <paramref name="complete"/> runs after the last or at once.</summary>
    void ShowPuzzleCompleteAnnouncements(Action complete);

    void GiveAnnouncementPrerequisite(string prerequisite);

    /// <summary>The collection the bonus puzzle on screen was opened from.</summary>
    string CurrentBonusCollectionId { get; }

    bool IsBonusCollectionCompleted(string collectionId);

    /// <summary>Empties the stored bonus navigation trail, so the bonus screen opens at its top level.</summary>
    void ClearBonusTrail();

    /// <summary>The latest date up to <paramref name="date"/> whose daily puzzle is open; the minimum date when none is.</summary>
    DateTime NextOpenDaily(DateTime date);

    /// <summary>The same for the plus puzzles.</summary>
    DateTime NextOpenPlus(DateTime date);

    void SavePuzzleProgress();

    /// <summary>The date the calendar opens at, as its short text.</summary>
    void SelectCalendarDate(string shortDate);

    /// <summary>Loads a screen (home when that screen is not in the app).</summary>
    void LoadScene(string scene);

    /// <summary>Saves the progress and loads the bonus screen.</summary>
    void LoadBonusScene();

    void StopAudio();

    void PlayAudio(string tag);

    void Track(string eventName, Dictionary<string, object?> parameters);
}

/// <summary>
/// What the success panel shows: the time, the day's emoji (none for a bonus puzzle, which keeps the template's),
/// the best-times heading and rows (null rows leave them as they are) and the streak (null shows the closing part).
/// </summary>
public sealed record SuccessPanelContent(bool IsBonus, string TimeText, string? Emoji, string Top5Label, IReadOnlyList<ResultsRules.Top5Row>? Rows, ResultsRules.StreakLine? Streak);
