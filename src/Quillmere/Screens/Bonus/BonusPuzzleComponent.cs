/*
 * Shows one puzzle of a bonus collection as a tile that can be laid out at any width. Build
 * creates the widgets once; InitSetUp then fills them from the puzzle manager and the stored
 * working puzzle, with BonusTileState.For choosing the look, and ends in Arrange. Arrange can also
 * be called alone, as the bonus screen does on layout, because it sizes and moves the widgets
 * without touching their content. The veil over a solved tile comes later, through a delayed call
 * to SetToComplete.
 */
using System.Globalization;
using System.Numerics;
using Core.Hosting;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components.Bonus;

/// <summary>
/// A puzzle's tile in a collection's grid: the grid picture, "Puzzle n" and its progress. A solved tile shows
/// "100%" without its frame and settles under a white veil; the puzzle being worked on has the accent edge.
/// </summary>
public sealed class BonusPuzzleComponent : BonusListItemComponent
{
    public const string OBJECT_NAME = "BonusPuzzleItem";
    public const float baseSizePuzzleItemWidth = 325;
    public const float baseSizePuzzleItemHeight = 325;

    /// <summary>Seconds after set-up before a solved tile is veiled.</summary>
    public const float COMPLETE_TINT_DELAY = 0.8f;

    public static readonly Color COMPLETE_TINT = Color.White.WithAlpha(0.6f);

    private const float Pad = Theme.Spacing.Small;
    private const float LabelHeight = 72;

    /// <summary>
    /// The pending delayed call to SetToComplete, kept so that a repeated InitSetUp can stop it
    /// before starting another.
    /// </summary>
    private Routine? _toComplete;

    public TextureWidget? ImageIcon { get; private set; }

    /// <summary>The frame round the picture of an unlocked, unsolved puzzle.</summary>
    public SceneObject? BlackBorder { get; private set; }

    /// <summary>The veil of a solved tile, shown by <see cref="SetToComplete"/>.</summary>
    public Box? CompleteTint { get; private set; }

    public string PuzzleName { get; private set; } = "";

    public string PuzzleId { get; private set; } = "";

    public BonusTileState State { get; private set; } = BonusTileState.Locked;

    /// <summary>A tile's height for its width: the square picture and the label line beneath.</summary>
    public static float HeightFor(float width) => width + LabelHeight;

    /// <summary>
    /// Depths stack the tile: card 1, sunken well 2, picture 3, frame and texts 4, veil 6, so the
    /// veil covers the rest when shown. The card gets its size only in Arrange.
    /// </summary>
    public static BonusPuzzleComponent Build(SceneObject parent, int depth)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild(OBJECT_NAME);
        (Box card, Quillmere.Engine.UI.Controls.Button button) = BuildCard(obj, depth);
        card.CornerRadius = Theme.Radius.Medium;
        var tile = obj.AddComponent(new BonusPuzzleComponent());
        tile.Attach(card, button);
        tile.ImageIcon = obj.CreateChild("ImageIcon").AddComponent(new TextureWidget { Depth = 3, Color = Color.White });
        var well = obj.CreateChild("PictureWell").AddComponent(new Box { Color = Theme.Palette.Sunken, CornerRadius = Theme.Radius.Small, Depth = 2 });
        var border = obj.CreateChild("BlackBorder").AddComponent(new Box
        {
            Color = Color.Transparent,
            BorderColor = Theme.Palette.Ink,
            BorderWidth = 6,
            CornerRadius = Theme.Radius.Small,
            Depth = 4,
        });
        tile.BlackBorder = border.SceneObject;
        tile._well = well;
        tile.Title = Text(obj, "Title", Theme.Type.Caption, bold: true, Theme.Palette.Ink);
        tile.PuzzleAction = Text(obj, "PuzzleAction", Theme.Type.Caption, bold: true, Theme.Palette.Accent, alignment: TextAlignment.Right);
        tile.CompleteTint = obj.CreateChild("CompleteTint").AddComponent(new Box { Color = COMPLETE_TINT, CornerRadius = Theme.Radius.Medium, Depth = 6 });
        tile.CompleteTint.SceneObject.SetActive(false);
        return tile;
    }

    private Box? _well;

    public void InitSetUp(int count, BonusPuzzleManager aManager, string puzzleId, CollectionListing collectionListing, bool TabletMode, bool TallPhoneMode, float viewPercentage)
    {
        ArgumentNullException.ThrowIfNull(aManager);
        ArgumentNullException.ThrowIfNull(puzzleId);
        ArgumentNullException.ThrowIfNull(collectionListing);
        PuzzleId = puzzleId;
        SetFlags(false, false, false);
        if (aManager.IsPuzzleUnlocked(puzzleId))
        {
            bool completed = aManager.IsPuzzleCompleted(puzzleId);
            int percent = completed ? 100 : aManager.GetPuzzlePercentComplete(puzzleId);
            string working = LocalStorageManager.GetString(LocalStorageManager.PK_BONUS_WORKING_PUZZLE, "");
            // The stored id alone does not make a tile the working one: at 40 percent it gets the
            // accent edge and "40%", while at 0 it keeps the default edge and an empty action
            // text.
            State = BonusTileState.For(unlocked: true, completed, percent, working == puzzleId);
            SetFlags(false, State.IsCompleted, State.IsWorkingOn);
            SetBackground(State.Background);
            BlackBorder?.SetActive(State.ShowsBlackBorder);
            PuzzleAction!.Text = State.ActionText;
            if (State.TintsWhenSettled && Button is { } button)
            {
                button.NormalColor = COMPLETE_TINT;
                button.HoverColor = COMPLETE_TINT;
                // A second set-up within 0.8 seconds would otherwise leave two delayed calls
                // pending; stopping the first restarts the wait.
                StopRoutine(_toComplete);
                _toComplete = Invoke(SetToComplete, COMPLETE_TINT_DELAY);
            }
        }
        else
        {
            // Nothing sets the action text, edge or button colours here, so a newly built locked
            // tile keeps the look Build gave it.
            State = BonusTileState.Locked;
            BlackBorder?.SetActive(false);
        }

        PuzzleName = "Puzzle " + count.ToString(CultureInfo.InvariantCulture);
        Title!.Text = PuzzleName;
        if (ImageIcon is { } icon)
        {
            icon.Texture = aManager.LoadSpriteForPuzzle(puzzleId);
            if (icon.Texture is null)
            {
                HostServices.Logger.Error("Error Loading grid image for puzzle: " + puzzleId);
            }

            // Without a texture the picture is hidden and the sunken well behind it stays visible
            // as an empty square.
            icon.SceneObject.SetActive(icon.Texture is not null);
        }

        // Rounding down keeps the width whole: a share of 0.9 gives about 292.5, so 292.
        Arrange(MathF.Floor(baseSizePuzzleItemWidth * viewPercentage));
    }

    /// <summary>The solved tile's veil.</summary>
    public void SetToComplete() => CompleteTint?.SceneObject.SetActive(true);

    public void Arrange(float width)
    {
        if (componentSprite is not { } card)
        {
            return;
        }

        float height = HeightFor(width);
        // Place turns top-left corners into offsets from the card's centre using the card's size,
        // so this must be set before the calls below.
        card.Size = new Vector2(width, height);
        float picture = width - (2 * Pad);
        Place(_well, Pad, Pad, picture, picture);
        // The inset of 6 equals the frame's border width, so the frame surrounds the picture
        // instead of covering its rim.
        Place(ImageIcon, Pad + 6, Pad + 6, picture - 12, picture - 12);
        Place(BlackBorder?.GetComponent<Box>(), Pad, Pad, picture, picture);
        float half = (width - (2 * Pad)) / 2;
        // The label line starts at y = width, below the square picture area, and stops Pad above
        // the card's bottom. The title gets 40 units more than the action text, whose right edge
        // mirrors the title's left inset.
        Place(Title, Pad + Theme.Spacing.XSmall, width, half + 20, LabelHeight - Pad);
        Place(PuzzleAction, width - Pad - half + 20 - Theme.Spacing.XSmall, width, half - 20, LabelHeight - Pad);
        Place(CompleteTint, 0, 0, width, height);
    }
}
