/*
 * Turns a game's end into a results panel and carries out what the results chain then asks for.
 * InitResults hooks a ResultsChain to the solving state's events; the chain answers by calling
 * back through IResultsChainServices, whose members here mostly forward to the controller's
 * managers. ShowSuccessPanel and ShowWrongGridPanel build the panels on first use, fill
 * _endGameTweenList through SetupEndGameSharedInfo and then start its head. From there each
 * finished tween drives the next through TweenCallbackEndGame until the list is empty.
 */
using Managers.Announcements;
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

// The results panels over the grid and their grow-in queue, and the app's side of the results chain, which decides
// what follows a game's end.
public sealed partial class SolvingSceneMediator : IResultsChainServices
{
    /// <summary>The results panels' layer and camera: above the grid and the clue list, below the popups.</summary>
    public const int RESULTS_LAYER = 9;
    public const int RESULTS_CAMERA_DEPTH = 40;

    // The date the calendar opens at after this game, chosen by the results chain.
    private CalendarRequest? _calendarRequest;

    /// <summary>
    /// The head is the part now growing and stays listed until its tween finishes. Empty means the
    /// panel has fully grown in, which TakeEndGameKeys waits for before Enter presses a panel's
    /// button.
    /// </summary>
    private readonly List<TweenScale> _endGameTweenList = [];

    /// <summary>
    /// Null until a game first ends, solved or wrong, since both panels are built together.
    /// UpdateSolvedView offers the results again only when this is set.
    /// </summary>
    public SucesssResultsInfo? successResultsInfo { get; private set; }

    public FailResultsInfo? failResultsInfo { get; private set; }

    /// <summary>The queued parts of the panel being shown, head first.</summary>
    public IReadOnlyList<TweenScale> endGameTweenList => _endGameTweenList;

    /// <summary>A results panel is on screen: hardware keys are not for the grid then.</summary>
    public bool ResultsPanelOpen => successResultsInfo is { SceneObject.ActiveSelf: true } || failResultsInfo is { SceneObject.ActiveSelf: true };

    /// <summary>The end-of-game rules, over the puzzle on screen; made when the screen is set up.</summary>
    public ResultsChain? Results { get; private set; }

    /// <summary>Listens to the state's end of game; the panels are built when the game first ends.</summary>
    private void InitResults(SolvingState state, GameController controller)
    {
        // The chain keeps to the puzzle open at this moment. Init calls this before
        // state.InitPuzzle, so the handlers are in place before play starts.
        var results = new ResultsChain(state.CurPuzzle, this);
        Results = results;
        state.PuzzleSolved += results.OnPuzzleSolved;
        state.WrongGridFound += results.OnWrongGrid;
        var ads = new PuzzleVideoAdsManager(state.CurPuzzle);
        // The word count is read when the check starts, not here, where the state has yet to run
        // InitPuzzle.
        state.EndGameCheckStarted += () => ads.CheckPuzzleAdStatus(state.totalNumberOfWords, state.IsPuzzleCompletedAt);
    }

    /// <summary>
    /// Builds both panels, hidden, in their own layer, the first time a game ends: most games are left unfinished,
    /// and building them with the screen was a good part of its open.
    /// </summary>
    private void BuildResultsPanels()
    {
        // Runs its body once. Without a controller or a chain it leaves both panels null, which is
        // why the callers test the panel again after calling it.
        if (successResultsInfo is not null || Controller is not { } controller || Results is not { } results)
        {
            return;
        }

        UIRoot layer = UIRoot.Create(Host, "Results Layer", SceneObject.Scene, RESULTS_CAMERA_DEPTH, RESULTS_LAYER);
        // The panels hang under the layer's camera, which sits at the middle of the UI area whatever its size.
        var success = SucesssResultsInfo.Build(layer.Camera.SceneObject, controller.EmojiAtlas);
        var fail = FailResultsInfo.Build(layer.Camera.SceneObject);
        foreach (ResultsInfo panel in (ReadOnlySpan<ResultsInfo>)[success, fail])
        {
            panel.ClickButtonAction += results.OnButtonPressed;
            panel.BackgroundPressed += () =>
            {
                results.OnBackgroundPressed();
                Logger.Info("Results closed");
            };
            foreach (TweenScale? tween in PartsOf(panel))
            {
                // This handler is what moves the queue on. A tween that is queued but missing from
                // PartsOf would finish without it, and the parts behind it would never start.
                tween?.OnFinished.Add(TweenCallbackEndGame);
            }
        }

        // These two tweens carry a second handler besides the queue's: the stars set off the
        // confetti, and the results heading starts the top-five part, which grows alongside the
        // queue.
        success.starsTween?.OnFinished.Add(TweenCallbackEndGameConfetti);
        success.resultsTween?.OnFinished.Add(TweenCallbackEndGameTop5Header);
        successResultsInfo = success;
        failResultsInfo = fail;
    }

    /// <summary>The success panel of either kind: its form, its texts and rows, its streak or closing part, then the queue.</summary>
    void IResultsChainServices.ShowSuccessPanel(SuccessPanelContent content)
    {
        BuildResultsPanels();
        if (successResultsInfo is not { } panel)
        {
            return;
        }

        // Despite its name, SetFailState is called here for a solved bonus puzzle, as it is for a
        // wrong bonus grid.
        if (content.IsBonus)
        {
            panel.SetFailState();
        }

        panel.ShowBonusButton(content.IsBonus);
        // Has to precede the other queue calls because it empties the list. With no part missing,
        // the queue becomes window, two headings, stars, emoji, results, then streak or no-streak:
        // seven entries.
        SetupEndGameSharedInfo(panel);
        AddEndGameTweenToList(panel.starsTween);
        AddEndGameTweenToList(panel.emojiTween);
        panel.timeLabel!.Text = content.TimeText;
        // Without an emoji the sprite keeps the name it has, though its tween is queued all the
        // same.
        if (content.Emoji is { } emoji)
        {
            panel.emojiSprite!.SpriteName = emoji;
        }

        panel.top5label!.Text = content.Top5Label;
        if (content.Rows is { } rows)
        {
            ShowTop5(panel, rows);
        }

        AddEndGameTweenToList(panel.resultsTween);
        // Reset by hand because PartsOf leaves it out, and not queued because
        // TweenCallbackEndGameTop5Header starts it once resultsTween ends.
        ResetAndDisable(panel.top5Tween);
        ShowStreak(panel, content.Streak);
        StartEndGameQueue();
    }

    /// <summary>
    /// The short queue: window, two headings and the no-streak part, with no stars, emoji or times.
    /// </summary>
    void IResultsChainServices.ShowWrongGridPanel(bool bonus)
    {
        BuildResultsPanels();
        if (failResultsInfo is not { } panel)
        {
            return;
        }

        if (bonus)
        {
            panel.SetFailState();
        }

        SetupEndGameSharedInfo(panel);
        AddEndGameTweenToList(panel.NoStreakTween);
        StartEndGameQueue();
    }

    /// <summary>Shows the panel with the puzzle's header and queues its frame and its two headings.</summary>
    public void SetupEndGameSharedInfo(ResultsInfo panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        // A panel closed while still growing leaves entries behind; kept, they would sit at the
        // head and be played in place of this panel's window.
        _endGameTweenList.Clear();
        panel.Show(true);
        // For a bonus puzzle the date, title and creator labels are left as they are.
        if (State is { } state && state.CurPuzzle.PuzzleType != CrosswordPuzzleType.Bonus)
        {
            (string date, string title, string creator) = GetPuzzleInfo(state.CurPuzzle, showWeekday: true);
            panel.dateLabel!.Text = date;
            panel.titleLabel!.Text = title;
            // A creator "Ann" gives "by Ann"; an empty one gives no text and switches the label
            // off, before Arrange runs.
            panel.creatorLabel!.Text = creator.Length > 0 ? "by " + creator : "";
            panel.creatorLabel.SceneObject.SetActive(creator.Length > 0);
        }

        panel.Arrange();
        // Covers parts that will not be queued this time too, so they hold their start position
        // instead of showing a leftover state.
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
        // Skipping absent parts keeps nulls out of the queue, so its head can be played unchecked.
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
        // A tween may still finish after ShowResultsAgain has cleared the queue; there is nothing
        // left to advance then.
        if (_endGameTweenList.Count == 0)
        {
            return;
        }

        // The finished part leaves first, so index 0 is the next one. With [window, heading], the
        // window's end leaves [heading] and plays it; the heading's end leaves an empty list and
        // logs that the results are shown.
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

    /// <summary>The end of the chain after the next button of a daily or plus puzzle.</summary>
    public override void LoadCalendarScene() => Results?.LoadCalendarScene();

    /// <summary>
    /// This and the similar members below answer with a neutral value (0, empty text, false or
    /// DateTime.MinValue) when the manager is absent, so the chain gets no null from them.
    /// </summary>
    int IResultsChainServices.TotalSolves => Controller.statsMgr?.GetTotalSolves() ?? 0;

    int IResultsChainServices.TotalBonusSolves => Controller.statsMgr?.GetTotalBonusSolves() ?? 0;

    int IResultsChainServices.StreakLength => Controller.statsMgr?.GetStreakLength() ?? 0;

    DateTime IResultsChainServices.StreakStartDate => Controller.statsMgr?.GetStreakStartDate() ?? DateTime.MinValue;

    float IResultsChainServices.ElapsedSeconds => State?.ElapsedSeconds ?? 0;

    string IResultsChainServices.CurrentBonusCollectionId => Controller.bonusPuzzleMgr?.CurrentPuzzleCollectionId ?? "";

    bool IResultsChainServices.IsToday(DateTime date) => DateUtils.IsToday(date);

    string IResultsChainServices.EmojiFor(DateTime date) => EmojiFor(date);

    /// <summary>
    /// Null, not an empty list, when there is no stats manager; ShowSuccessPanel leaves the rows
    /// alone when its content has none.
    /// </summary>
    IReadOnlyList<ResultsRules.Top5Row>? IResultsChainServices.BestTimes(Puzzle puzzle) =>
        Controller.statsMgr is { } stats ? ResultsRules.Top5RowsFor(puzzle, stats, EmojiFor) : null;

    void IResultsChainServices.HideSuccessPanel() => successResultsInfo?.Show(false);

    void IResultsChainServices.HideWrongGridPanel() => failResultsInfo?.Show(false);

    void IResultsChainServices.PostUserRecord()
    {
        if (Controller.mwApiMgr is { } api)
        {
            // The update is sent from the fetch's callback, so it cannot go out before the fetch
            // has called back.
            api.FetchUserRecord(() => api.UpdateUserData(null, null), null);
        }
    }

    void IResultsChainServices.UpdateAchievements() => Controller.UpdateAllAchievementProgress();

    bool IResultsChainServices.IsEligibleForReward(string reward) => Controller.coinMgr?.IsEligibleForReward(reward) ?? false;

    void IResultsChainServices.GiveReward(string reward) => Controller.coinMgr?.GiveReward(reward, null);

    void IResultsChainServices.RequestAppRating(Action complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        RateAppManager prompt = RateAppManager.Instance;
        // A named local function, so that it can unsubscribe itself. The manager is a shared
        // instance: a handler left on it would run this request's complete again after a later
        // prompt.
        void OnRequestReviewComplete()
        {
            prompt.OnRequestReviewComplete -= OnRequestReviewComplete;
            complete();
        }

        // Subscribed before the request, so a prompt that completes at once is still heard.
        prompt.OnRequestReviewComplete += OnRequestReviewComplete;
        prompt.RequestAppRating();
    }

    void IResultsChainServices.ShowPuzzleCompleteAnnouncements(Action complete) =>
        AnnouncementManager.Instance.CheckAndShowAnnouncements(AnnouncementManager.AnnouncementTrigger.PUZZLE_COMPLETE, complete);

    void IResultsChainServices.GiveAnnouncementPrerequisite(string prerequisite) => Controller.GiveMWAPrerequisite(prerequisite);

    bool IResultsChainServices.IsBonusCollectionCompleted(string collectionId) => Controller.bonusPuzzleMgr?.IsCollectionCompleted(collectionId) ?? false;

    void IResultsChainServices.ClearBonusTrail()
    {
        if (Controller.bonusPuzzleMgr is { } bonus)
        {
            // A short-lived mediator over the bonus manager's stored breadcrumb, made only to
            // clear it.
            new NavBreadcrumbMediator(bonus.LoadBreadcrumb, bonus.SaveBreadcrumb, bonus.ClearStoredBreadcrumb).ClearBreadcrumb();
        }
    }

    DateTime IResultsChainServices.NextOpenDaily(DateTime date) => Controller.dailyPuzzleMgr?.GetNextIncompletePuzzleDate(date) ?? DateTime.MinValue;

    DateTime IResultsChainServices.NextOpenPlus(DateTime date) => Controller.secondPuzzleMgr?.GetNextIncompletePuzzleDate(date) ?? DateTime.MinValue;

    void IResultsChainServices.SavePuzzleProgress() => Controller.currentDataPuzzleMgr?.SavePuzzleProgress();

    /// <summary>
    /// Must come before LoadScene, which reads the field. A date that cannot be parsed also wipes
    /// any earlier choice.
    /// </summary>
    void IResultsChainServices.SelectCalendarDate(string shortDate) =>
        _calendarRequest = DailyPuzzleExtensions.TryToPuzzleDate(shortDate, out DateTime date) ? new CalendarRequest(date) : null;

    void IResultsChainServices.LoadScene(string scene)
    {
        // An unregistered scene falls back to home. The test below looks at the scene really
        // opened, so a calendar request is not handed to home when the calendar is unregistered.
        string next = Host.Scenes.IsRegistered(scene) ? scene : GameController.HOME_SCENE;
        Controller.LoadNewScene(next, next == GameController.CALENDAR_SCENE ? _calendarRequest : null);
    }

    /// <summary>
    /// Not a recursion: the plain name binds to this class's public override, which saves the
    /// progress before it leaves.
    /// </summary>
    void IResultsChainServices.LoadBonusScene() => LoadBonusScene();

    void IResultsChainServices.StopAudio() => AudioService.StopAudio();

    void IResultsChainServices.PlayAudio(string tag) => AudioService.PlayAudio(tag);

    void IResultsChainServices.Track(string eventName, Dictionary<string, object?> parameters) => AnalyticsService.TrackEvent(eventName, parameters);

    /// <summary>
    /// The parts whose end advances the queue: four on either panel and four more on the success
    /// panel, some possibly null. This is not the order they are shown in, and top5Tween is left
    /// out on purpose of its separate start.
    /// </summary>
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
        // Stops at the shorter of the two. With three rows and five items, items 0 to 2 are filled
        // and the last two stay untouched; surplus rows are dropped.
        for (int i = 0; i < rows.Count && i < panel.ResultTop5Items.Length; i++)
        {
            panel.ResultTop5Items[i].Show(rows[i]);
        }
    }

    private void ShowStreak(SucesssResultsInfo panel, ResultsRules.StreakLine? streak)
    {
        // Exactly one of the two closing parts is active and queued, as the panel's last entry.
        bool shown = streak is not null;
        panel.StreakTween?.SceneObject.SetActive(shown);
        panel.NoStreakTween?.SceneObject.SetActive(!shown);
        if (streak is { } line)
        {
            panel.StreakDays!.Text = line.Days;
            panel.StreakText!.Text = line.Text;
        }

        // Arranged again because the active parts have changed since SetupEndGameSharedInfo
        // arranged the panel.
        panel.Arrange();
        AddEndGameTweenToList(shown ? panel.StreakTween : panel.NoStreakTween);
    }

    /// <summary>
    /// Starts only the head; TweenCallbackEndGame plays the rest, each with the same pop. An empty
    /// queue makes no sound.
    /// </summary>
    private void StartEndGameQueue()
    {
        if (_endGameTweenList.Count == 0)
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_POP);
        _endGameTweenList[0].PlayForward();
    }

    /// <summary>
    /// The default name covers both a missing emoji manager and one that has no sprite for the
    /// date.
    /// </summary>
    private string EmojiFor(DateTime date) => Controller.emojiMgr?.GetEmojiSpriteName(date) ?? EmojiManager.DEFAULT_EMOJI_NAME;
}
