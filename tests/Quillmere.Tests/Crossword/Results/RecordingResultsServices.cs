/*
 * Answers the results chain from values the test sets, and writes its actions to Steps so that
 * their order across different services can be compared in one assertion. Questions, such as
 * whether a reward is due or which date is open, add no step. SuccessPanels and Events hold the
 * details behind the short step names.
 */
using Crossword;
using Crossword.Results;
using Managers;

namespace Quillmere.Tests.Crossword.Results;

/// <summary>
/// The results chain's app, recorded as one ordered list of steps. The rate prompt and the announcements finish at
/// once unless the test holds them, then their completions wait in <see cref="Held"/>.
/// </summary>
internal sealed class RecordingResultsServices : IResultsChainServices
{
    public List<string> Steps { get; } = [];

    /// <summary>
    /// Keyed by event name, so a second event of the same name replaces the first one's parameters,
    /// while Steps lists both.
    /// </summary>
    public Dictionary<string, Dictionary<string, object?>> Events { get; } = [];

    public List<SuccessPanelContent> SuccessPanels { get; } = [];

    /// <summary>Rewards the player may still have; everything else has been granted already.</summary>
    public HashSet<string> Eligible { get; } = [];

    public bool HoldPrompts { get; set; }

    public List<Action> Held { get; } = [];

    /// <summary>
    /// IsToday compares with this date and not the clock, so results do not depend on the day the
    /// tests run.
    /// </summary>
    public DateTime Today { get; set; } = new(2024, 3, 10);

    /// <summary>
    /// MinValue means that no open puzzle is left; with both series at this default, Next leads to
    /// the home screen.
    /// </summary>
    public DateTime OpenDaily { get; set; } = DateTime.MinValue;

    public DateTime OpenPlus { get; set; } = DateTime.MinValue;

    public HashSet<string> CompletedCollections { get; } = [];

    public int TotalSolves { get; set; } = 1;

    public int TotalBonusSolves { get; set; } = 1;

    public int StreakLength { get; set; } = 1;

    public DateTime StreakStartDate { get; set; } = new(2024, 3, 8);

    public float ElapsedSeconds { get; set; } = 65.5f;

    public string CurrentBonusCollectionId { get; set; } = "classic-grids";

    public bool IsToday(DateTime date) => date.Date == Today.Date;

    public string EmojiFor(DateTime date) => "emoji-" + date.ToPuzzleID();

    public IReadOnlyList<ResultsRules.Top5Row>? BestTimes(Puzzle puzzle) => [];

    public void ShowSuccessPanel(SuccessPanelContent content)
    {
        SuccessPanels.Add(content);
        Steps.Add(content.IsBonus ? "bonus success panel" : "success panel");
    }

    public void ShowWrongGridPanel(bool bonus) => Steps.Add(bonus ? "bonus wrong-grid panel" : "wrong-grid panel");

    public void HideSuccessPanel() => Steps.Add("hide success");

    public void HideWrongGridPanel() => Steps.Add("hide wrong-grid");

    public void PostUserRecord() => Steps.Add("post record");

    public void UpdateAchievements() => Steps.Add("achievements");

    public bool IsEligibleForReward(string reward) => Eligible.Contains(reward);

    public void GiveReward(string reward)
    {
        // A granted reward stops being eligible, so a later check in the same test answers false.
        Eligible.Remove(reward);
        Steps.Add("reward " + reward);
    }

    public void RequestAppRating(Action complete) => Prompt("rate prompt", complete);

    public void ShowPuzzleCompleteAnnouncements(Action complete) => Prompt("announcements", complete);

    public void GiveAnnouncementPrerequisite(string prerequisite) => Steps.Add("prerequisite " + prerequisite);

    public bool IsBonusCollectionCompleted(string collectionId) => CompletedCollections.Contains(collectionId);

    public void ClearBonusTrail() => Steps.Add("clear trail");

    /// <summary>
    /// Ignores the date asked about and returns the preset one, as NextOpenPlus does.
    /// </summary>
    public DateTime NextOpenDaily(DateTime date) => OpenDaily;

    public DateTime NextOpenPlus(DateTime date) => OpenPlus;

    public void SavePuzzleProgress() => Steps.Add("save");

    public void SelectCalendarDate(string shortDate) => Steps.Add("select " + shortDate);

    public void LoadScene(string scene) => Steps.Add("load " + scene);

    public void LoadBonusScene() => Steps.Add("load bonus");

    public void StopAudio() => Steps.Add("stop sound");

    public void PlayAudio(string tag) => Steps.Add("sound " + tag);

    public void Track(string eventName, Dictionary<string, object?> parameters)
    {
        Events[eventName] = parameters;
        Steps.Add("event " + eventName);
    }

    private void Prompt(string name, Action complete)
    {
        // Recorded before the completion runs, because the completion may add steps of its own and
        // the prompt has to come before them.
        Steps.Add(name);
        if (HoldPrompts)
        {
            // Entries stay in the list after the test invokes them, so index 0 is the first prompt
            // opened and the count is the number of prompts held.
            Held.Add(complete);
        }
        else
        {
            complete();
        }
    }
}
