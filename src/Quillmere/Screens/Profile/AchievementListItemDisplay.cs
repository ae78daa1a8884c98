/*
 * Builds and refreshes one row of the achievements list. Build creates the box, the labels and the
 * claim button once and attaches the component that holds them; Init must follow, to bind an
 * achievement, the list's mode and the row's position. Init draws through UpdateDisplay, which
 * reads its texts and visibility from the bound achievement, so calling it again is enough to
 * refresh the row. A claim click is passed to AchievementManager and changes nothing in the row by
 * itself.
 */
using System.Numerics;
using Managers;
using Managers.AchievementSystem;
using Managers.AchievementSystem.Achievements;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components.Achievements;

/// <summary>One achievement in the list: title, level, progress or a claim button, and the description.</summary>
public sealed class AchievementListItemDisplay : Component
{
    /// <summary>
    /// The distance from one row's top to the next, not the height of the visible box: the list
    /// places row i at i * HEIGHT, and the box is shorter by Theme.Spacing.Medium, which leaves the
    /// gap between rows.
    /// </summary>
    public const float HEIGHT = 300;
    private const float Inset = 36;
    private const float ClaimWidth = 240;

    public UserAchievementBase? MyUserAchievement { get; private set; }

    public Label? TitleLabel { get; init; }

    public Label? LevelLabel { get; init; }

    public Label? ProgressLabel { get; init; }

    public Label? DescriptionLabel { get; init; }

    public Button? ClaimButton { get; init; }

    public Label? CompleteImage { get; init; }

    public int indexInList { get; private set; }

    public bool showCompleted { get; private set; }

    /// <summary>Builds a row <paramref name="width"/> wide with its top-left corner at the parent's origin.</summary>
    public static AchievementListItemDisplay Build(SceneObject parent, string name, float width)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild(name);
        obj.AddComponent(new Box
        {
            Pivot = Vector2.Zero,
            Size = new Vector2(width, HEIGHT - Theme.Spacing.Medium),
            Color = Theme.Palette.Paper,
            BorderWidth = Theme.Metrics.FieldBorder,
            BorderColor = Theme.Palette.Rule,
            CornerRadius = Theme.Radius.Medium,
            Depth = 3,
        });
        // Adds a label by its edges within the row. The text may shrink to 60 percent of its size,
        // and it gets a second line only when the height is more than twice the font size.
        Label Text(string labelName, float size, bool bold, Quillmere.Engine.Rendering.Color color, float left, float top, float right, float height, TextAlignment align = TextAlignment.Left)
        {
            var label = obj.CreateChild(labelName).AddComponent(new Label(Theme.Labels.Line
                with { FontSize = size, MinFontSize = size * 0.6f, Bold = bold, Color = color, Alignment = align, MaxLines = height > size * 2 ? 2 : 1 })
            {
                Pivot = Vector2.Zero,
                Size = new Vector2(right - left, height),
                Depth = 4,
            });
            label.SceneObject.LocalPosition = new Vector2(left, top);
            return label;
        }

        float inner = width - Inset;
        var title = Text("TitleLabel", Theme.Type.Body, true, Theme.Palette.Ink, Inset, 24, inner - ClaimWidth - Theme.Spacing.Medium, 64);
        var level = Text("LevelLabel", Theme.Type.Caption, true, Theme.Palette.Accent, Inset, 92, inner - ClaimWidth - Theme.Spacing.Medium, 48);
        var progress = Text("ProgressLabel", Theme.Type.Caption, false, Theme.Palette.InkMuted, inner - ClaimWidth - 120, 24, inner, 64, TextAlignment.Right);
        var description = Text("DescriptionLabel", Theme.Type.Caption, false, Theme.Palette.InkMuted, Inset, 150, inner, 110);
        var complete = Text("CompleteImage", Theme.Metrics.Icon, false, Theme.Palette.Success, inner - 80, 24, inner, 80, TextAlignment.Right);
        complete.Text = "\uE86C";
        complete.Typeface = UIResources.For(parent.Host).IconTypeface;
        // The text is a single icon glyph drawn from the icon typeface, so it is not to be parsed
        // as markup.
        complete.SupportMarkup = false;
        var claim = ControlBuilder.Button(obj, "Claim", Theme.Primary, new Vector2(ClaimWidth, 96), depth: 5);
        claim.SceneObject.Name = "ClaimButton";
        // The button is placed by its middle: half its width in from the inner edge, and 48, half
        // its height of 96, below the top line of 24 that the title and progress share.
        claim.SceneObject.LocalPosition = new Vector2(inner - (ClaimWidth / 2), 24 + 48);
        return obj.AddComponent(new AchievementListItemDisplay
        {
            TitleLabel = title,
            LevelLabel = level,
            ProgressLabel = progress,
            DescriptionLabel = description,
            ClaimButton = claim,
            CompleteImage = complete,
        });
    }

    public void Init(UserAchievementBase achievement, bool isShowCompleted, int index)
    {
        MyUserAchievement = achievement;
        showCompleted = isShowCompleted;
        indexInList = index;
        UpdateDisplay();
    }

    /// <summary>
    /// Does nothing until Init has bound an achievement.
    /// </summary>
    public void UpdateDisplay()
    {
        if (MyUserAchievement is not { } a)
        {
            return;
        }

        TitleLabel!.Text = a.Definition.Title.ToUpperInvariant();
        DescriptionLabel!.SceneObject.SetActive(true);
        // In the completed list the progress and the claim button are hidden whatever the
        // achievement's state, and the method ends here so that the rules below can't show them
        // again.
        if (showCompleted)
        {
            LevelLabel!.Text = a.GetFormattedCompletedLevelText();
            DescriptionLabel.Text = a.GetUnformattedDescription();
            ProgressLabel!.SceneObject.SetActive(false);
            ClaimButton!.SceneObject.SetActive(false);
            CompleteImage!.SceneObject.SetActive(true);
            return;
        }

        LevelLabel!.Text = a.GetFormattedLevelText();
        ProgressLabel!.Text = a.GetFormattedProgress();
        DescriptionLabel.Text = a.GetFormattedDescription();
        bool claimable = a.ClaimableLevelCompletion() == 1;
        ClaimButton!.SceneObject.SetActive(claimable);
        // Progress and claim button share the right side of the row, so exactly one of them is
        // active in the open list.
        ProgressLabel.SceneObject.SetActive(!claimable);
        // A reward still waiting to be claimed keeps the completion icon hidden.
        CompleteImage!.SceneObject.SetActive(!claimable && a.HasClaimedAllLevels());
    }

    /// <summary>
    /// Asks the achievement again instead of relying on the button being visible, because the row
    /// shows the state of its last redraw. With nothing to claim, there is neither sound nor claim.
    /// </summary>
    public void HandleClaimButtonClick()
    {
        if (MyUserAchievement is { } a && a.ClaimableLevelCompletion() == 1)
        {
            AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
            AchievementManager.Instance.ClaimLevelUp(a.GetAchievementType());
        }
    }

    protected override void Start() => ListenClick(ClaimButton, HandleClaimButtonClick);
}
