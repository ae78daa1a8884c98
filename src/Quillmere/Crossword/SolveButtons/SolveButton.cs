/*
 * Draws one puzzle's launch button and keeps it in step with the player's progress. Build creates
 * three overlapping roots, one per state, on a single face and wires the tap to HandleClick.
 * UpdateUI stores the date and the pass flag, and UpdateUIHelper derives the state from the saved
 * progress, shows one root and recolours the face and texts. The visible root is then the only
 * record of the state, which currentState reads back when a tap has to choose between solving and
 * review. Build does not choose a root, so UpdateUI has to run before the button is used.
 */
using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components;

/// <summary>
/// One series' button for one date: it shows whether that puzzle is unstarted, partly solved (with its share) or
/// solved, and a tap launches it or, once solved, offers review or a paid clear. The state is redrawn on every
/// <see cref="UpdateUI"/> and read back from the shown roots.
/// </summary>
public sealed partial class SolveButton : Component
{
    public const string DAILY_SERIES_NAME = "DAILY QUILL";
    public const string PLUS_SERIES_NAME = "QUILL PLUS";
    public const string PLAY_TEXT = "Play";
    public const string ADS_NOTE_TEXT = "Free with ads";
    public const string PROGRESS_SUFFIX = "% SOLVED";
    public const string COMPLETE_TEXT = "SOLVED";

    /// <summary>The face of a solved puzzle: the success green, quiet on the card.</summary>
    public static readonly Theme.ControlLook CompleteLook = new(
        Theme.Palette.Success.WithAlpha(0.12f),
        Theme.Palette.Success.WithAlpha(0.2f),
        Theme.Palette.Success.WithAlpha(0.28f),
        Theme.Palette.Sunken,
        Theme.Palette.Success,
        Theme.Palette.InkFaint);

    /// <summary>
    /// The states match the three roots one to one. A locked puzzle has no state of its own and
    /// counts as Unstarted.
    /// </summary>
    public enum SolveButtonState
    {
        Unstarted = 0,
        Incomplete = 1,
        Complete = 2,
    }

    /// <summary>The tappable face; its look is <see cref="IncompleteLook"/> or <see cref="CompleteLook"/>.</summary>
    public Button? background { get; init; }

    /// <summary>
    /// Serves the unstarted state as well as the partly solved one; only a solved puzzle switches
    /// to CompleteLook.
    /// </summary>
    public Theme.ControlLook IncompleteLook { get; init; } = Theme.Primary;

    public bool isDaily { get; init; } = true;

    public SceneObject? unstartedRoot { get; init; }

    public Label? unstartedType { get; init; }

    public Label? unstartedPlay { get; init; }

    public Label? unstartedAds { get; init; }

    public SceneObject? incompleteRoot { get; init; }

    public Label? incompleteType { get; init; }

    public Label? incompleteProgress { get; init; }

    public SceneObject? completeRoot { get; init; }

    public Label? completeType { get; init; }

    public Label? completeText { get; init; }

    public Sprite? completeCheck { get; init; }

    public DateTime cachedDate { get; private set; } = DailyPuzzleUtil.Today;

    /// <summary>
    /// The flag given with the last UpdateUI. Calling UpdateUIHelper alone reuses it, so a change
    /// of pass has to come in through UpdateUI, as the card does it.
    /// </summary>
    public bool cachedHasActivePass { get; private set; }

    public string SeriesName => isDaily ? DAILY_SERIES_NAME : PLUS_SERIES_NAME;

    /// <summary>Read back from the shown roots.</summary>
    public SolveButtonState currentState =>
        completeRoot is { ActiveSelf: true } ? SolveButtonState.Complete
        : incompleteRoot is { ActiveSelf: true } ? SolveButtonState.Incomplete
        : SolveButtonState.Unstarted;

    private static GameController Controller => GameController.Instance;

    /// <summary>Builds a button of <paramref name="size"/> under <paramref name="parent"/>; its object's position is its centre.</summary>
    public static SolveButton Build(SceneObject parent, bool daily, Vector2 size, int depth = 4)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild(daily ? "Daily Solve Button" : "Plus Solve Button");
        var face = obj.AddComponent(new Box { Size = size, CornerRadius = Theme.Radius.Large, Depth = depth });
        var button = obj.AddComponent(new Button { Target = face, Look = Theme.Primary });
        Atlas atlas = UIResources.For(parent.Host).Atlas("ui");

        // Each root is anchored to the whole button, so the three lie on top of one another and
        // the lines inside them can be placed by fractions of the button's full height.
        SceneObject Root(string name)
        {
            var root = obj.CreateChild(name);
            root.AddComponent(new Widget { Size = size }).SetAnchor(obj);
            return root;
        }

        // The centreY is a fraction of the root's height, and the line's box reaches 0.7 font
        // sizes above and below it. In a button 250 units high, 0.24 puts the centre 60 units from
        // the top and 0.8 puts it at 200.
        Label Line(SceneObject root, string name, string text, float fontSize, bool bold, float centreY)
        {
            var label = root.CreateChild(name).AddComponent(new Label(Theme.Labels.Line
                with { FontSize = fontSize, MinFontSize = fontSize * 0.6f, Bold = bold })
            {
                Text = text,
                Depth = depth + 2,
            });
            label.SetAnchor(root, (0, Theme.Spacing.Medium), (centreY, -fontSize * 0.7f), (1, -Theme.Spacing.Medium), (centreY, fontSize * 0.7f));
            return label;
        }

        string series = daily ? DAILY_SERIES_NAME : PLUS_SERIES_NAME;
        SceneObject unstarted = Root("Unstarted");
        SceneObject incomplete = Root("Incomplete");
        SceneObject complete = Root("Complete");
        var check = complete.CreateChild("Check").AddComponent(new Sprite
        {
            Atlas = atlas,
            SpriteName = "check",
            Size = new Vector2(Theme.Metrics.Icon),
            Depth = depth + 2,
        });
        // The check reaches 0.6 icon heights above the button's middle and 0.4 below it, so its
        // centre lies a tenth of an icon above the middle, towards the series name and away from
        // the SOLVED line at 0.8.
        check.SetAnchor(
            complete,
            (0.5f, -Theme.Metrics.Icon / 2),
            (0.5f, -Theme.Metrics.Icon * 0.6f),
            (0.5f, Theme.Metrics.Icon / 2),
            (0.5f, Theme.Metrics.Icon * 0.4f));
        var solveButton = obj.AddComponent(new SolveButton
        {
            background = button,
            isDaily = daily,
            unstartedRoot = unstarted,
            unstartedType = Line(unstarted, "Type", series, Theme.Type.Caption, true, 0.24f),
            unstartedPlay = Line(unstarted, "Play", PLAY_TEXT, Theme.Type.Headline * 0.8f, true, 0.52f),
            unstartedAds = Line(unstarted, "Ads", ADS_NOTE_TEXT, Theme.Type.Caption * 0.85f, false, 0.8f),
            incompleteRoot = incomplete,
            incompleteType = Line(incomplete, "Type", series, Theme.Type.Caption, true, 0.24f),
            incompleteProgress = Line(incomplete, "Progress", "0" + PROGRESS_SUFFIX, Theme.Type.Title, true, 0.6f),
            completeRoot = complete,
            completeType = Line(complete, "Type", series, Theme.Type.Caption, true, 0.24f),
            completeText = Line(complete, "Solved", COMPLETE_TEXT, Theme.Type.Body, true, 0.8f),
            completeCheck = check,
        });
        // Wired last because the handler belongs to the component that was only just created.
        button.OnClick.Add(solveButton.HandleClick);
        return solveButton;
    }

    public void UpdateUI(DateTime date, bool hasActivePass)
    {
        // The time is dropped because UpdateUIHelper compares this value with Today for the ads
        // note, and a time of day would make that comparison fail.
        cachedDate = date.Date;
        cachedHasActivePass = hasActivePass;
        UpdateUIHelper();
    }

    public void UpdateUIHelper()
    {
        string id = cachedDate.ToPuzzleID();
        // Each series keeps its own progress, looked up by the same id, so isDaily decides which
        // manager is asked. A missing manager gives null, which ends up as Unstarted.
        BasePuzzleProgress? progress = isDaily
            ? Controller.dailyPuzzleMgr?.dailyPuzzleProgress.GetProgressForPuzzle(id)
            : Controller.secondPuzzleMgr?.dailyPuzzleProgress.GetProgressForPuzzle(id);

        // All three are written, not just the visible one, so the name is right whichever root is
        // shown below.
        foreach (Label? type in new[] { unstartedType, incompleteType, completeType })
        {
            if (type is not null)
            {
                type.Text = SeriesName;
            }
        }

        // The note needs all three conditions: no pass, today's date and an ad that can play.
        // AdsCanPlay stands last, so it is not asked when one of the cheaper tests has already
        // failed.
        unstartedAds?.SceneObject.SetActive(!cachedHasActivePass && cachedDate == DailyPuzzleUtil.Today && AdsCanPlay());
        if (incompleteProgress is not null)
        {
            // A share of 37 reads "37% SOLVED". With no progress this becomes "0% SOLVED", which
            // is not seen, because the state is then Unstarted and this root is hidden.
            incompleteProgress.Text = (progress?.PercentComplete ?? 0).ToString(System.Globalization.CultureInfo.CurrentCulture) + PROGRESS_SUFFIX;
        }

        // A puzzle just unlocked, with no letter in it yet, is not started: it offers Play, as the calendar's
        // cell offers "START SOLVING" for it, rather than "0% SOLVED".
        SolveButtonState state = progress is null || !progress.IsUnlocked() ? SolveButtonState.Unstarted
            : progress.IsCompleted() ? SolveButtonState.Complete
            : progress.PercentComplete == 0 ? SolveButtonState.Unstarted
            : SolveButtonState.Incomplete;
        // The state equals just one of the three values, so one root shows and currentState has a
        // clear answer. An unlocked puzzle at 0 gives Unstarted and at 37 gives Incomplete; a
        // completed one is caught before its share is looked at, and a locked one stays Unstarted
        // whatever its share.
        unstartedRoot?.SetActive(state == SolveButtonState.Unstarted);
        incompleteRoot?.SetActive(state == SolveButtonState.Incomplete);
        completeRoot?.SetActive(state == SolveButtonState.Complete);

        Theme.ControlLook look = state == SolveButtonState.Complete ? CompleteLook : IncompleteLook;
        if (background is { } face)
        {
            face.Look = look;
        }

        // The texts take their colour from the chosen look, so they change together with the face
        // and stay matched to it when IncompleteLook is replaced.
        Color text = look.Text;
        foreach (Label? label in new[] { unstartedType, unstartedPlay, incompleteType, incompleteProgress, completeType, completeText })
        {
            if (label is not null)
            {
                label.Color = text;
            }
        }

        if (unstartedAds is not null)
        {
            // The same colour at 80% opacity keeps the note quieter than the Play line above it.
            unstartedAds.Color = text.WithAlpha(0.8f);
        }

        if (completeCheck is not null)
        {
            completeCheck.Color = text;
        }
    }

    /// <summary>"Free with ads" only while an ad would really play before or in today's puzzle.</summary>
    private bool AdsCanPlay() => PuzzleVideoAdsManager.AdsCanPlayFor(isDaily ? Crossword.Puzzle.CrosswordPuzzleType.Daily : Crossword.Puzzle.CrosswordPuzzleType.Second, cachedDate);
}
