using Crossword.Solving;
using Managers;
using static Crossword.Puzzle;

namespace Crossword.Results;

/// <summary>
/// The end of a game without a view. A solve shows the success panel and finishes the solve's bookkeeping (the user
/// record, the show-errors list, the first free puzzle, the bonus puzzle in progress, the announcements'
/// prerequisite, the achievements); a full wrong grid shows its panel. A success button then runs a fixed chain: at
/// most one coin reward, the rate prompt, the puzzle-complete announcements, and the next screen (the calendar or
/// home after a daily or plus puzzle, the bonus screen after a bonus puzzle, or the solved grid after Back). A tap
/// beside the panel only closes it.
/// </summary>
public sealed class ResultsChain
{
    public const string PUZZLE_COMPLETED_PREREQUISITE = "PUZZLE_COMPLETED";
    public const string SOLVING_PUZZLE_CORRECT = "SOLVING_PUZZLE_CORRECT";
    public const string SOLVING_PUZZLE_INCORRECT = "SOLVING_PUZZLE_INCORRECT";
    public const string SOLVING_END_GAME_BACK = "SOLVING_END_GAME_BACK";
    public const string SOLVING_END_GAME_NEXT = "SOLVING_END_GAME_NEXT";

    private readonly Puzzle _puzzle;
    private readonly IResultsChainServices _services;

    public ResultsChain(Puzzle puzzle, IResultsChainServices services)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        ArgumentNullException.ThrowIfNull(services);
        _puzzle = puzzle;
        _services = services;
    }

    /// <summary>Where the chain ends once the announcements are done.</summary>
    public enum Destination
    {
        /// <summary>The solved grid stays.</summary>
        Stay = 0,
        Calendar = 1,
        Bonus = 2,
    }

    /// <summary>Set by a success button, read when the announcements are done.</summary>
    public Destination AfterAnnouncements { get; private set; }

    private bool IsBonus => _puzzle.PuzzleType == CrosswordPuzzleType.Bonus;

    /// <summary>The puzzle's date; a bonus puzzle has none.</summary>
    private DateTime PuzzleDate => DailyPuzzleExtensions.ToPuzzleDate(_puzzle.PuzzleID);

    /// <summary>The solve has been registered: the success panel, then the bookkeeping, then the achievements.</summary>
    public void OnPuzzleSolved()
    {
        if (IsBonus)
        {
            SucceedBonus();
        }
        else
        {
            SucceedDaily();
        }

        _services.UpdateAchievements();
    }

    /// <summary>Every letter square is filled and one is wrong.</summary>
    public void OnWrongGrid()
    {
        var parameters = new Dictionary<string, object?> { ["PuzzleType"] = _puzzle.PuzzleTypeString(), ["PuzzleId"] = _puzzle.StatsID };
        if (!IsBonus)
        {
            parameters["Date"] = PuzzleDate;
        }

        _services.Track(SOLVING_PUZZLE_INCORRECT, parameters);
        _services.ShowWrongGridPanel(IsBonus);
    }

    /// <summary>A tap beside the card closes the panel; no reward, prompt or announcement follows.</summary>
    public void OnBackgroundPressed()
    {
        _services.StopAudio();
        _services.HideSuccessPanel();
        _services.HideWrongGridPanel();
        _services.PlayAudio(AudioService.SFX_CLICK_TAP_01);
    }

    public void OnButtonPressed(ResultsInfo.ButtonType button)
    {
        _services.StopAudio();
        _services.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        var parameters = new Dictionary<string, object?> { ["PuzzleId"] = _puzzle.StatsID, ["PuzzleType"] = _puzzle.PuzzleTypeString() };
        switch (button)
        {
            case ResultsInfo.ButtonType.BACK:
                _services.HideSuccessPanel();
                _services.Track(SOLVING_END_GAME_BACK, parameters);
                CheckRewardsAndReview(Destination.Stay);
                break;
            case ResultsInfo.ButtonType.NEXT when !IsBonus:
                _services.Track(SOLVING_END_GAME_NEXT, parameters);
                CheckRewardsAndReview(Destination.Calendar);
                break;
            case ResultsInfo.ButtonType.NEXT or ResultsInfo.ButtonType.BONUS:
                CheckRewardsAndReview(Destination.Bonus);
                break;
            case ResultsInfo.ButtonType.CONTINUE:
                _services.HideWrongGridPanel();
                break;
        }
    }

    /// <summary>The chain after a success button: the reward, then the rate prompt, whose end leads on.</summary>
    public void CheckRewardsAndReview(Destination destination)
    {
        AfterAnnouncements = destination;
        GrantRewards();
        _services.RequestAppRating(OnRequestReviewComplete);
    }

    /// <summary>At most one coin reward per solve, the first that applies; returns it, or null when none did.</summary>
    public string? GrantRewards()
    {
        bool today = !IsBonus && _services.IsToday(PuzzleDate);
        string? reward = ResultsRules.ChooseReward(_puzzle.PuzzleType, today, _services.TotalSolves, _services.IsEligibleForReward);
        return reward is not null && GiveRewardIfEligible(reward) ? reward : null;
    }

    public bool GiveRewardIfEligible(string reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (!_services.IsEligibleForReward(reward))
        {
            return false;
        }

        _services.GiveReward(reward);
        return true;
    }

    public void OnRequestReviewComplete()
    {
        _services.HideSuccessPanel();
        _services.HideWrongGridPanel();
        _services.ShowPuzzleCompleteAnnouncements(OnShowAnnouncementsComplete);
    }

    /// <summary>
    /// The last step: a bonus puzzle that completed its collection clears the bonus trail first, so the bonus
    /// screen does not reopen on a finished collection; then the destination the button chose.
    /// </summary>
    public void OnShowAnnouncementsComplete()
    {
        CheckNavBreadCrumbForBonusCollectionCompletion();
        switch (AfterAnnouncements)
        {
            case Destination.Calendar:
                LoadCalendarScene();
                break;
            case Destination.Bonus:
                _services.LoadBonusScene();
                break;
        }
    }

    public void CheckNavBreadCrumbForBonusCollectionCompletion()
    {
        if (IsBonus && _services.IsBonusCollectionCompleted(_services.CurrentBonusCollectionId))
        {
            _services.ClearBonusTrail();
        }
    }

    /// <summary>
    /// After a daily or plus solve: the calendar at the latest earlier open puzzle of either series, or home when
    /// every one is done.
    /// </summary>
    public void LoadCalendarScene()
    {
        _services.SavePuzzleProgress();
        string scene = ResultsRules.NextScene(PuzzleDate, _services.NextOpenDaily, _services.NextOpenPlus, out string selected);
        if (scene == GameController.CALENDAR_SCENE)
        {
            _services.SelectCalendarDate(selected);
        }

        _services.LoadScene(scene);
    }

    private void SucceedDaily()
    {
        DateTime date = PuzzleDate;
        _services.Track(SOLVING_PUZZLE_CORRECT, new Dictionary<string, object?>
        {
            ["Date"] = date,
            ["Total_Solves"] = _services.TotalSolves,
            ["PuzzleId"] = _puzzle.StatsID,
            ["PuzzleType"] = _puzzle.PuzzleTypeString(),
        });
        _services.PlayAudio(AudioService.SFX_SOLVING_SUCCESS);
        _services.ShowSuccessPanel(new SuccessPanelContent(
            IsBonus: false,
            ResultsRules.TimeText(_services.ElapsedSeconds),
            _services.EmojiFor(date),
            ResultsRules.Top5Label(date),
            _services.BestTimes(_puzzle),
            ResultsRules.Streak(_services.StreakLength, _services.IsToday(date), _puzzle.PuzzleType, _services.StreakStartDate)));

        _services.PostUserRecord();

        // A later visit starts with errors off, and the first puzzle's free hints end with its solve.
        GameController.RemovePuzzleDateToShowErrors(_puzzle.PuzzleID);
        if (LocalStorageManager.HasKey(LocalStorageManager.PK_FIRST_PUZZLE_DATE)
            && LocalStorageManager.GetString(LocalStorageManager.PK_FIRST_PUZZLE_DATE, "") == _puzzle.PuzzleID)
        {
            LocalStorageManager.DeleteKey(LocalStorageManager.PK_FIRST_PUZZLE_DATE);
            LocalStorageManager.Save();
        }

        _services.GiveAnnouncementPrerequisite(PUZZLE_COMPLETED_PREREQUISITE);
    }

    /// <summary>A bonus solve shows the bonus best list and never a streak; no bonus puzzle is in progress any more.</summary>
    private void SucceedBonus()
    {
        GameController.RemoveBonusPuzzleDateToShowErrors(_puzzle.PuzzleID);
        LocalStorageManager.SetString(LocalStorageManager.PK_BONUS_WORKING_PUZZLE, "");
        LocalStorageManager.SetString(LocalStorageManager.PK_BONUS_WORKING_COLLECTION, "");
        _services.Track(SOLVING_PUZZLE_CORRECT, new Dictionary<string, object?>
        {
            ["Total_Bonus_Solves"] = _services.TotalBonusSolves,
            ["PuzzleId"] = _puzzle.StatsID,
            ["PuzzleType"] = _puzzle.PuzzleTypeString(),
        });
        _services.PlayAudio(AudioService.SFX_SOLVING_SUCCESS);
        _services.ShowSuccessPanel(new SuccessPanelContent(
            IsBonus: true,
            ResultsRules.TimeText(_services.ElapsedSeconds),
            Emoji: null,
            ResultsRules.TOP5_BONUS,
            _services.BestTimes(_puzzle),
            Streak: null));
        _services.PostUserRecord();
        _services.GiveAnnouncementPrerequisite(PUZZLE_COMPLETED_PREREQUISITE);
    }
}
