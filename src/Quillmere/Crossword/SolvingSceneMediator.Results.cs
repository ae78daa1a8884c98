using MWUtils;
using Crossword;
using Crossword.Results;
using Crossword.Solving;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Tweens;
using static Crossword.Puzzle;

namespace Mediators;

#pragma warning disable CA1707, IDE1006 // The members keep the names the rest of the app knows them by.

// The results panels over the grid, their grow-in queue, and the chain after a success button: the one coin reward,
// the rate prompt, the announcements and the next screen.
public sealed partial class SolvingSceneMediator
{
    /// <summary>The results panels' layer and camera: above the grid and the clue list, below the popups.</summary>
    public const int RESULTS_LAYER = 9;
    public const int RESULTS_CAMERA_DEPTH = 40;

    public const string PUZZLE_COMPLETED_PREREQUISITE = "PUZZLE_COMPLETED";

    private readonly List<TweenScale> _endGameTweenList = [];
    private bool _loadLastSceneAfterAnnouncements;
    private bool _loadBonusSceneAfterAnnouncements;

    public SucesssResultsInfo? successResultsInfo { get; private set; }

    public FailResultsInfo? failResultsInfo { get; private set; }

    /// <summary>The queued parts of the panel being shown, head first.</summary>
    public IReadOnlyList<TweenScale> endGameTweenList => _endGameTweenList;

    /// <summary>A results panel is on screen: hardware keys are not for the grid then.</summary>
    public bool ResultsPanelOpen => successResultsInfo is { SceneObject.ActiveSelf: true } || failResultsInfo is { SceneObject.ActiveSelf: true };

    /// <summary>Listens to the state's end of game; the panels are built when the game first ends.</summary>
    private void InitResults(SolvingState state, GameController controller)
    {
        state.PuzzleSolved += () =>
        {
            if (state.CurPuzzle.PuzzleType == CrosswordPuzzleType.Bonus)
            {
                SetupSuccessEndBonusGame();
            }
            else
            {
                SetupSuccessEndGame();
            }

            controller.UpdateAllAchievementProgress();
        };
        state.WrongGridFound += SetupFailEndGame;
        state.EndGameCheckStarted += () => NotYetBuilt.InterstitialPacing.CheckPuzzleAdStatus(state.CurPuzzle.PuzzleID);
    }

    /// <summary>
    /// Builds both panels, hidden, in their own layer, the first time a game ends: most games are left unfinished,
    /// and building them with the screen was a good part of its open.
    /// </summary>
    private void BuildResultsPanels()
    {
        if (successResultsInfo is not null || Controller is not { } controller)
        {
            return;
        }

        UIRoot layer = UIRoot.Create(Host, "Results Layer", SceneObject.Scene, RESULTS_CAMERA_DEPTH, RESULTS_LAYER);
        // The panels hang under the layer's camera, which sits at the middle of the UI area whatever its size.
        var success = SucesssResultsInfo.Build(layer.Camera.SceneObject, controller.EmojiAtlas);
        var fail = FailResultsInfo.Build(layer.Camera.SceneObject);
        foreach (ResultsInfo panel in (ReadOnlySpan<ResultsInfo>)[success, fail])
        {
            panel.ClickButtonAction += OnPressEndGameButton;
            panel.BackgroundPressed += OnPressEndGameBackground;
            foreach (TweenScale? tween in PartsOf(panel))
            {
                tween?.OnFinished.Add(TweenCallbackEndGame);
            }
        }

        success.starsTween?.OnFinished.Add(TweenCallbackEndGameConfetti);
        success.resultsTween?.OnFinished.Add(TweenCallbackEndGameTop5Header);
        successResultsInfo = success;
        failResultsInfo = fail;
    }

    /// <summary>The panel of a solved daily or plus puzzle, and the bookkeeping of the solve.</summary>
    public void SetupSuccessEndGame()
    {
        BuildResultsPanels();
        if (State is not { } state || successResultsInfo is not { } panel || Controller is not { } controller)
        {
            return;
        }

        Puzzle puzzle = state.CurPuzzle;
        DateTime date = DailyPuzzleExtensions.ToPuzzleDate(puzzle.PuzzleID);
        StatsManager? stats = controller.statsMgr;
        AnalyticsService.TrackEvent("SOLVING_PUZZLE_CORRECT", new Dictionary<string, object?>
        {
            ["Date"] = date,
            ["Total_Solves"] = stats?.GetTotalSolves() ?? 0,
            ["PuzzleId"] = puzzle.StatsID,
            ["PuzzleType"] = puzzle.PuzzleTypeString(),
        });
        AudioService.PlayAudio(AudioService.SFX_SOLVING_SUCCESS);
        panel.ShowBonusButton(false);
        SetupEndGameSharedInfo(panel);
        AddEndGameTweenToList(panel.starsTween);
        AddEndGameTweenToList(panel.emojiTween);
        panel.timeLabel!.Text = ResultsRules.TimeText(state.ElapsedSeconds);
        panel.emojiSprite!.SpriteName = EmojiFor(date);
        panel.top5label!.Text = ResultsRules.Top5Label(date);
        if (stats is not null)
        {
            ShowTop5(panel, ResultsRules.Top5RowsFor(puzzle, stats, EmojiFor));
        }

        AddEndGameTweenToList(panel.resultsTween);
        ResetAndDisable(panel.top5Tween);
        ResultsRules.StreakLine? streak = stats is null ? null : ResultsRules.Streak(stats.GetStreakLength(), DateUtils.IsToday(date), puzzle.PuzzleType, stats.GetStreakStartDate());
        ShowStreak(panel, streak);
        StartEndGameQueue();

        // The solve's bookkeeping: the user record, the errors bought for it, the first free puzzle, the announcements.
        if (controller.mwApiMgr is { } api)
        {
            api.FetchUserRecord(() => api.UpdateUserData(null, null), null);
        }

        GameController.RemovePuzzleDateToShowErrors(puzzle.PuzzleID);
        if (LocalStorageManager.HasKey(LocalStorageManager.PK_FIRST_PUZZLE_DATE)
            && LocalStorageManager.GetString(LocalStorageManager.PK_FIRST_PUZZLE_DATE, "") == puzzle.PuzzleID)
        {
            LocalStorageManager.DeleteKey(LocalStorageManager.PK_FIRST_PUZZLE_DATE);
            LocalStorageManager.Save();
        }

        NotYetBuilt.Announcements.GivePrerequisite(PUZZLE_COMPLETED_PREREQUISITE);
    }

    /// <summary>The panel of a solved bonus puzzle: the bonus header and best list, never a streak.</summary>
    public void SetupSuccessEndBonusGame()
    {
        BuildResultsPanels();
        if (State is not { } state || successResultsInfo is not { } panel || Controller is not { } controller)
        {
            return;
        }

        Puzzle puzzle = state.CurPuzzle;
        panel.SetFailState();
        panel.ShowBonusButton(true);
        GameController.RemoveBonusPuzzleDateToShowErrors(puzzle.PuzzleID);
        LocalStorageManager.SetString(LocalStorageManager.PK_BONUS_WORKING_PUZZLE, "");
        LocalStorageManager.SetString(LocalStorageManager.PK_BONUS_WORKING_COLLECTION, "");
        AnalyticsService.TrackEvent("SOLVING_PUZZLE_CORRECT", new Dictionary<string, object?>
        {
            ["Total_Bonus_Solves"] = controller.statsMgr?.GetTotalBonusSolves() ?? 0,
            ["PuzzleId"] = puzzle.StatsID,
            ["PuzzleType"] = puzzle.PuzzleTypeString(),
        });
        AudioService.PlayAudio(AudioService.SFX_SOLVING_SUCCESS);
        SetupEndGameSharedInfo(panel);
        AddEndGameTweenToList(panel.starsTween);
        AddEndGameTweenToList(panel.emojiTween);
        panel.timeLabel!.Text = ResultsRules.TimeText(state.ElapsedSeconds);
        panel.top5label!.Text = ResultsRules.TOP5_BONUS;
        if (controller.statsMgr is { } stats)
        {
            ShowTop5(panel, ResultsRules.Top5RowsFor(puzzle, stats, EmojiFor));
        }

        AddEndGameTweenToList(panel.resultsTween);
        ResetAndDisable(panel.top5Tween);
        ShowStreak(panel, null);
        StartEndGameQueue();
        if (controller.mwApiMgr is { } api)
        {
            api.FetchUserRecord(() => api.UpdateUserData(null, null), null);
        }

        NotYetBuilt.Announcements.GivePrerequisite(PUZZLE_COMPLETED_PREREQUISITE);
    }

    /// <summary>The panel of a full grid with a wrong letter; once per visit.</summary>
    public void SetupFailEndGame()
    {
        BuildResultsPanels();
        if (State is not { } state || failResultsInfo is not { } panel)
        {
            return;
        }

        Puzzle puzzle = state.CurPuzzle;
        var parameters = new Dictionary<string, object?> { ["PuzzleType"] = puzzle.PuzzleTypeString(), ["PuzzleId"] = puzzle.StatsID };
        if (puzzle.PuzzleType == CrosswordPuzzleType.Bonus)
        {
            panel.SetFailState();
        }
        else
        {
            parameters["Date"] = DailyPuzzleExtensions.ToPuzzleDate(puzzle.PuzzleID);
        }

        AnalyticsService.TrackEvent("SOLVING_PUZZLE_INCORRECT", parameters);
        SetupEndGameSharedInfo(panel);
        AddEndGameTweenToList(panel.NoStreakTween);
        StartEndGameQueue();
    }

    /// <summary>Shows the panel with the puzzle's header and queues its frame and its two headings.</summary>
    public void SetupEndGameSharedInfo(ResultsInfo panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        _endGameTweenList.Clear();
        panel.Show(true);
        if (State is { } state && state.CurPuzzle.PuzzleType != CrosswordPuzzleType.Bonus)
        {
            (string date, string title, string creator) = GetPuzzleInfo(state.CurPuzzle, showWeekday: true);
            panel.dateLabel!.Text = date;
            panel.titleLabel!.Text = title;
            panel.creatorLabel!.Text = creator.Length > 0 ? "by " + creator : "";
            panel.creatorLabel.SceneObject.SetActive(creator.Length > 0);
        }

        panel.Arrange();
        foreach (TweenScale? part in PartsOf(panel))
        {
            ResetAndDisable(part);
        }

        AddEndGameTweenToList(panel.windowTween);
        AddEndGameTweenToList(panel.resultTween01);
        AddEndGameTweenToList(panel.resultTween02);
    }

    /// <summary>Puts a part at its start (hidden) and at the end of the queue.</summary>
    public void AddEndGameTweenToList(TweenScale? tween)
    {
        if (tween is null)
        {
            return;
        }

        ResetAndDisable(tween);
        _endGameTweenList.Add(tween);
    }

    /// <summary>A part has grown in: the next one follows with its pop.</summary>
    public void TweenCallbackEndGame()
    {
        if (_endGameTweenList.Count == 0)
        {
            return;
        }

        _endGameTweenList.RemoveAt(0);
        if (_endGameTweenList.Count > 0)
        {
            AudioService.PlayAudio(AudioService.SFX_POP);
            _endGameTweenList[0].PlayForward();
        }
        else
        {
            Logger.Info("Results shown");
        }
    }

    public void TweenCallbackEndGameConfetti() => successResultsInfo?.PlayConfetti();

    public void TweenCallbackEndGameTop5Header() => successResultsInfo?.top5Tween?.PlayForward();

    /// <summary>A tap beside the card closes the panel; no reward, prompt or announcement follows.</summary>
    public void OnPressEndGameBackground()
    {
        AudioService.StopAudio();
        HideResults();
        Logger.Info("Results closed");
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
    }

    public void OnPressEndGameButton(ResultsInfo.ButtonType buttonId)
    {
        if (State is not { } state)
        {
            return;
        }

        AudioService.StopAudio();
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        var parameters = new Dictionary<string, object?> { ["PuzzleId"] = state.CurPuzzle.StatsID, ["PuzzleType"] = state.CurPuzzle.PuzzleTypeString() };
        bool bonus = state.CurPuzzle.PuzzleType == CrosswordPuzzleType.Bonus;
        switch (buttonId)
        {
            case ResultsInfo.ButtonType.BACK:
                successResultsInfo?.Show(false);
                AnalyticsService.TrackEvent("SOLVING_END_GAME_BACK", parameters);
                CheckRewardsAndReview(false, false);
                break;
            case ResultsInfo.ButtonType.NEXT when !bonus:
                AnalyticsService.TrackEvent("SOLVING_END_GAME_NEXT", parameters);
                CheckRewardsAndReview(true, false);
                break;
            case ResultsInfo.ButtonType.NEXT or ResultsInfo.ButtonType.BONUS:
                CheckRewardsAndReview(false, true);
                break;
            case ResultsInfo.ButtonType.CONTINUE:
                failResultsInfo?.Show(false);
                break;
        }
    }

    /// <summary>The chain after a success button: the reward, then the rate prompt, whose end leads on.</summary>
    public void CheckRewardsAndReview(bool loadLastScene, bool bonusScene)
    {
        _loadLastSceneAfterAnnouncements = loadLastScene;
        _loadBonusSceneAfterAnnouncements = bonusScene;
        GrantRewards();
        NotYetBuilt.RatePrompt.RequestAppRating(OnRequestReviewComplete);
    }

    /// <summary>At most one coin reward per solve; the coin manager posts it and shows its window itself.</summary>
    public void GrantRewards()
    {
        if (State is not { } state || Controller is not { coinMgr: { } coins } controller)
        {
            return;
        }

        Puzzle puzzle = state.CurPuzzle;
        bool today = puzzle.PuzzleType != CrosswordPuzzleType.Bonus && DateUtils.IsToday(DailyPuzzleExtensions.ToPuzzleDate(puzzle.PuzzleID));
        string? reward = ResultsRules.ChooseReward(puzzle.PuzzleType, today, controller.statsMgr?.GetTotalSolves() ?? 0, coins.IsEligibleForReward);
        if (reward is not null)
        {
            GiveRewardIfEligible(reward);
        }
    }

    public bool GiveRewardIfEligible(string reward)
    {
        if (Controller?.coinMgr is not { } coins || !coins.IsEligibleForReward(reward))
        {
            return false;
        }

        coins.GiveReward(reward, null);
        return true;
    }

    public void OnRequestReviewComplete()
    {
        HideResults();
        NotYetBuilt.Announcements.CheckAndShowAnnouncements(NotYetBuilt.Announcements.PUZZLE_COMPLETE, OnShowAnnouncementsComplete);
    }

    public void OnShowAnnouncementsComplete()
    {
        if (_loadLastSceneAfterAnnouncements)
        {
            LoadCalendarScene();
        }
        else if (_loadBonusSceneAfterAnnouncements)
        {
            LoadBonusScene();
        }
    }

    /// <summary>
    /// After a daily or plus solve: the calendar at the latest earlier open puzzle, or home when every one is done.
    /// </summary>
    public override void LoadCalendarScene()
    {
        if (State is not { } state || Controller is not { } controller)
        {
            return;
        }

        controller.currentDataPuzzleMgr?.SavePuzzleProgress();
        DateTime date = DailyPuzzleExtensions.ToPuzzleDate(state.CurPuzzle.PuzzleID);
        DateTime None(DateTime _) => DateTime.MinValue;
        string scene = ResultsRules.NextScene(
            date,
            controller.dailyPuzzleMgr is { } daily ? daily.GetNextIncompletePuzzleDate : None,
            controller.secondPuzzleMgr is { } plus ? plus.GetNextIncompletePuzzleDate : None,
            out string selected);
        if (scene == GameController.CALENDAR_SCENE)
        {
            GameModel.GetInstance().ScoresSelectedDate = selected;
        }

        controller.LoadNewScene(Host.Scenes.IsRegistered(scene) ? scene : GameController.HOME_SCENE);
    }

    private static IEnumerable<TweenScale?> PartsOf(ResultsInfo panel)
    {
        yield return panel.windowTween;
        yield return panel.resultTween01;
        yield return panel.resultTween02;
        yield return panel.NoStreakTween;
        if (panel is SucesssResultsInfo success)
        {
            yield return success.starsTween;
            yield return success.emojiTween;
            yield return success.resultsTween;
            yield return success.StreakTween;
        }
    }

    private static void ResetAndDisable(TweenScale? tween)
    {
        if (tween is null)
        {
            return;
        }

        tween.ResetToBeginning();
        tween.Enabled = false;
    }

    private static void ShowTop5(SucesssResultsInfo panel, IReadOnlyList<ResultsRules.Top5Row> rows)
    {
        for (int i = 0; i < rows.Count && i < panel.ResultTop5Items.Length; i++)
        {
            panel.ResultTop5Items[i].Show(rows[i]);
        }
    }

    private void ShowStreak(SucesssResultsInfo panel, ResultsRules.StreakLine? streak)
    {
        bool shown = streak is not null;
        panel.StreakTween?.SceneObject.SetActive(shown);
        panel.NoStreakTween?.SceneObject.SetActive(!shown);
        if (streak is { } line)
        {
            panel.StreakDays!.Text = line.Days;
            panel.StreakText!.Text = line.Text;
        }

        panel.Arrange();
        AddEndGameTweenToList(shown ? panel.StreakTween : panel.NoStreakTween);
    }

    private void StartEndGameQueue()
    {
        if (_endGameTweenList.Count == 0)
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_POP);
        _endGameTweenList[0].PlayForward();
    }

    private string EmojiFor(DateTime date) => Controller?.emojiMgr?.GetEmojiSpriteName(date) ?? EmojiManager.DEFAULT_EMOJI_NAME;

    private void HideResults()
    {
        successResultsInfo?.Show(false);
        failResultsInfo?.Show(false);
    }
}
