/*
 * Assembles the solved-puzzle card on top of ResultsInfo and exposes its labels, sprites and
 * tweens for a caller to fill and start. Build creates the frame, then one part after another,
 * each with its own tween and a layout row; rows stack in the order they are added, so the order
 * of the calls is the order on the card. Arrange reads row heights only when it runs, so it has to
 * be called again after a text changes or a part is switched on or off. The panel leaves Build
 * hidden, with empty texts for the time, the list heading and the streak.
 */
using System.Numerics;
using Crossword.Hints;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Tweens;

namespace Crossword.Results;

/// <summary>
/// The panel of a solved puzzle: the time, stars, the day's emoji, the five best times of the same kind and the day
/// streak (or a closing line without one). Its buttons go back to the grid, on to the next screen, and for a bonus
/// puzzle to the bonus screen.
/// </summary>
public sealed class SucesssResultsInfo : ResultsInfo
{
    public const string HEADING = "Puzzle solved!";
    public const string NO_STREAK_TEXT = "A new crossword waits for you tomorrow.";
    public const string IconStar = "\uE838";
    public const string IconStreak = "\uEF55";
    private const float EmojiSize = 176;
    private const float StarSize = 88;

    public Label? timeLabel { get; private set; }

    public TweenScale? starsTween { get; private set; }

    public Sprite? emojiSprite { get; private set; }

    public TweenScale? emojiTween { get; private set; }

    public Label? top5label { get; private set; }

    public TweenScale? top5Tween { get; private set; }

    /// <summary>
    /// Index 0 is the top row, matching ResultsRules.Top5Rows, which puts position 1 at index 0.
    /// The slots are null until Build fills them.
    /// </summary>
    public ResultsTop5[] ResultTop5Items { get; } = new ResultsTop5[ResultsRules.TOP_COUNT];

    public TweenScale? resultsTween { get; private set; }

    /// <summary>The bursts over the stars when they have grown in.</summary>
    public StarTouch[] Confetti { get; } = new StarTouch[3];

    public TweenScale? StreakTween { get; private set; }

    public Label? StreakDays { get; private set; }

    public Label? StreakText { get; private set; }

    public Quillmere.Engine.UI.Controls.Button? BonusButton { get; private set; }

    /// <summary>
    /// Creates the whole panel under the layer, lays it out once and returns it inactive;
    /// Show(true) reveals it.
    /// </summary>
    public static SucesssResultsInfo Build(SceneObject layer, Atlas emojiAtlas)
    {
        ArgumentNullException.ThrowIfNull(layer);
        var root = layer.CreateChild("SuccessResults");
        root.AddComponent(new Panel());
        var panel = root.AddComponent(new SucesssResultsInfo());
        // Must come before any Part or AddButtons call, since both reach the window through Card.
        // It also adds the header rows, which puts them above everything added below.
        panel.BuildFrame(layer, "BONUS PUZZLE");
        float inner = CARD_WIDTH - (2 * Theme.Metrics.WindowPadding);

        // The tween goes through a local because a property can't be an out argument.
        var heading = panel.Part("Heading", out TweenScale t1);
        panel.resultTween01 = t1;
        var headingLabel = Text(heading, "Label", HEADING, Theme.Type.Headline, Theme.Palette.Success, bold: true);
        panel.AddCentred(heading, headingLabel, Theme.Spacing.Large);

        var time = panel.Part("Time", out TweenScale t2);
        panel.resultTween02 = t2;
        panel.timeLabel = Text(time, "Label", "", Theme.Type.Title, Theme.Palette.Ink);
        panel.AddCentred(time, panel.timeLabel, Theme.Spacing.Small);

        var stars = panel.Part("Stars", out TweenScale t3);
        panel.starsTween = t3;
        for (int i = 0; i < 3; i++)
        {
            var star = Text(stars, "Star" + i, IconStar, StarSize, Theme.Palette.Gold);
            star.Typeface = UIResources.For(layer.Host).IconTypeface;
            star.Overflow = Quillmere.Engine.UI.Text.TextOverflow.ResizeFreely;
            // Text pivots labels at their top centre; a centred pivot makes the position below the
            // middle of the star.
            star.Pivot = new Vector2(0.5f);
            // Offsets are -105.6, 0 and 105.6, and the middle star sits 12 units higher, as y
            // grows downwards here.
            star.SceneObject.LocalPosition = new Vector2((i - 1) * StarSize * 1.2f, i == 1 ? -12 : 0);
            var burst = stars.CreateChild("Confetti" + i).AddComponent(new StarTouch { Size = new Vector2(StarSize), Reach = 180, SparkCount = 14, SparkRadius = 11, Lifetime = 0.7f, Depth = 6 });
            burst.SceneObject.LocalPosition = star.SceneObject.LocalPosition;
            burst.SceneObject.SetActive(false);
            panel.Confetti[i] = burst;
        }

        // The stars lie around the part's origin, so the origin goes half a row down: 52.8 into a
        // height of 105.6. The part then also scales from its middle.
        panel.AddRow(StarSize * 1.2f, top => stars.LocalPosition = new Vector2(0, top + (StarSize * 0.6f)), Theme.Spacing.Small);

        var emoji = panel.Part("Emoji", out TweenScale t4);
        panel.emojiTween = t4;
        panel.emojiSprite = emoji.CreateChild("Sprite").AddComponent(new Sprite { Atlas = emojiAtlas, Size = new Vector2(EmojiSize), Depth = 5 });
        panel.AddRow(EmojiSize, top => emoji.LocalPosition = new Vector2(0, top + (EmojiSize / 2)), Theme.Spacing.Medium);

        var results = panel.Part("Results", out TweenScale t5);
        panel.resultsTween = t5;
        var header = results.CreateChild("Top5Header");
        // The header is a child of the results part, so this scale combines with that of
        // resultsTween.
        panel.top5Tween = header.AddComponent(new TweenScale { From = Vector2.Zero, To = Vector2.One, Duration = DURATION_PER_TWEEN, Easing = Easing.EaseOut });
        panel.top5label = Text(header, "Label", "", Theme.Type.Caption, Theme.Palette.Accent, bold: true);
        float headerHeight = Theme.Type.Caption * 1.6f;
        for (int i = 0; i < ResultsRules.TOP_COUNT; i++)
        {
            var row = ResultsTop5.Build(results, "Row" + (i + 1), emojiAtlas, inner);
            // A row's content is centred on its origin, hence the half step: the centres lie 38,
            // 114, 190, 266 and 342 below the heading.
            row.SceneObject.LocalPosition = new Vector2(0, headerHeight + (ResultsTop5.HEIGHT * (i + 0.5f)));
            panel.ResultTop5Items[i] = row;
        }

        panel.AddRow(headerHeight + (ResultsTop5.HEIGHT * ResultsRules.TOP_COUNT), top => results.LocalPosition = new Vector2(0, top), Theme.Spacing.Large);

        var streak = panel.Part("Streak", out TweenScale t6);
        panel.StreakTween = t6;
        var flame = Text(streak, "Flame", IconStreak, Theme.Metrics.Icon * 1.4f, Theme.Palette.Warning);
        flame.Typeface = UIResources.For(layer.Host).IconTypeface;
        flame.Overflow = Quillmere.Engine.UI.Text.TextOverflow.ResizeFreely;
        flame.Pivot = new Vector2(0.5f);
        // Half of the fixed row height of 100, so the flame, the day count and the text share one
        // centre line.
        flame.SceneObject.LocalPosition = new Vector2(-inner / 2 + 60, 50);
        panel.StreakDays = Text(streak, "Days", "", Theme.Type.Headline, Theme.Palette.Warning, bold: true);
        panel.StreakDays.Width = 200;
        panel.StreakDays.Pivot = new Vector2(0.5f);
        panel.StreakDays.SceneObject.LocalPosition = new Vector2(-inner / 2 + 200, 50);
        panel.StreakText = Text(streak, "Text", "", Theme.Type.Body, Theme.Palette.Ink);
        panel.StreakText.Width = inner - 320;
        panel.StreakText.Pivot = new Vector2(0.5f);
        // A width of inner - 320 centred at 160 starts 320 from the left inner edge, just past the
        // day count, which ends at 300, and finishes at the right inner edge.
        panel.StreakText.SceneObject.LocalPosition = new Vector2(160, 50);
        // An inactive part reports height 0, and Arrange then drops the row together with its gap.
        // The closing line below follows the same rule, so hiding one of the two parts closes up
        // its space.
        panel.AddRow(100, top => streak.LocalPosition = new Vector2(0, top), Theme.Spacing.Large, () => streak.ActiveSelf);

        var noStreak = panel.Part("NoStreak", out TweenScale t7);
        panel.NoStreakTween = t7;
        var closing = Text(noStreak, "Label", NO_STREAK_TEXT, Theme.Type.Body, Theme.Palette.InkMuted);
        panel.AddRow(() => noStreak.ActiveSelf ? closing.Height : 0, top => noStreak.LocalPosition = new Vector2(0, top), Theme.Spacing.Large);

        // Buttons stand from left to right in this order, and the index used for BonusButton below
        // depends on it.
        panel.AddButtons(
            ("BackButton", "View grid", Theme.Secondary, panel.OnClickBackButton),
            ("BonusButton", "Bonus", Theme.Secondary, panel.OnClickBonusButton),
            ("NextButton", "Next", Theme.Primary, panel.OnClickNextButton));
        panel.BonusButton = panel.Buttons[1];
        panel.BonusButton.SceneObject.SetActive(false);
        // Runs after the bonus button is hidden, so the two remaining buttons share the full inner
        // width.
        panel.Arrange();
        root.SetActive(false);
        return panel;
    }

    /// <summary>Shows or hides the bonus button (bonus puzzles only) and lays the buttons out again.</summary>
    public void ShowBonusButton(bool shown)
    {
        // Has to precede Arrange, which divides the width among the active buttons: three shown
        // leave two gaps and thirds, two shown leave one gap and halves.
        BonusButton?.SceneObject.SetActive(shown);
        Arrange();
    }

    /// <summary>The three bursts over the stars.</summary>
    public void PlayConfetti()
    {
        // Needs the array as Build leaves it, with a burst in each slot.
        foreach (StarTouch burst in Confetti)
        {
            burst.Play();
        }
    }

    /// <summary>
    /// The label hangs from its top centre at the part's origin, so the part goes straight to the
    /// row's top edge. Its height is read at each layout, which lets the row follow the label's
    /// current text.
    /// </summary>
    private void AddCentred(SceneObject part, Label label, float gapBefore) =>
        AddRow(() => label.Height, top => part.LocalPosition = new Vector2(0, top), gapBefore);

    /// <summary>
    /// The first argument picks the overload: a function lands here and becomes a live row, while a
    /// plain number goes to the fixed-height AddRow of the base class.
    /// </summary>
    private void AddRow(Func<float> height, Action<float> placeAt, float gapBefore) =>
        AddLiveRow(height, placeAt, gapBefore);
}
