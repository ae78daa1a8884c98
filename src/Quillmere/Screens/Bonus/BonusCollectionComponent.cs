/*
 * Builds and fills one list row for a bonus collection. Build creates the card and its empty child
 * widgets, then InitSetUp ties the row to a listing, asks the manager how far the player has got,
 * and derives a BonusRowState that decides the flags, background, badge and action text. InitSetUp
 * calls Arrange, which sizes the card and places the children for the given width. HeightFor,
 * CoverWidth and Arrange share the same width threshold and cover ratio, so a change to one has to
 * be matched in the others.
 */
using System.Numerics;
using Components.Windows;
using Core.Hosting;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components.Bonus;

/// <summary>
/// A collection's row: its cover, title, description and call to action, with the sale badge while it is for
/// sale. A narrow list stacks the text under the cover; a wide one puts it beside.
/// </summary>
public sealed class BonusCollectionComponent : BonusListItemComponent
{
    public const string OBJECT_NAME = "BonusCollectionItem";
    public const string REVIEW_PLAY = BonusRowState.REVIEW_PLAY;
    public const string CONTINUE = BonusRowState.CONTINUE;
    public const string START_SOLVING = BonusRowState.START_SOLVING;
    public const string GET_NOW = BonusRowState.GET_NOW;

    /// <summary>
    /// Only the ratio of these two numbers is used here: it turns a cover width into a cover
    /// height, so a cover 600 wide is floor(600 * 300 / 990) = 181 high.
    /// </summary>
    public const float baseSizeCollectionItemWidth = 990;
    public const float baseSizeCollectionItemHeight = 300;

    /// <summary>From this card width on, the text sits beside the cover.</summary>
    public const float WIDE_ROW_WIDTH = 1200;

    private const float Pad = Theme.Spacing.Medium;
    private const float TitleHeight = 76;
    private const float DescriptionHeight = 112;

    public DiscountBadgeImage? DisBadgeImage { get; private set; }

    public TextureWidget? CoverImage { get; private set; }

    public Label? Description { get; private set; }

    /// <summary>
    /// Null until InitSetUp has run; a later InitSetUp on the same row replaces it.
    /// </summary>
    public CollectionListing? Listing { get; private set; }

    public BonusRowState State { get; private set; }

    /// <summary>The row's height for a card width: cover and text stacked, or side by side from <see cref="WIDE_ROW_WIDTH"/>.</summary>
    public static float HeightFor(float width) => width >= WIDE_ROW_WIDTH
        ? MathF.Floor(CoverWidth(width) * baseSizeCollectionItemHeight / baseSizeCollectionItemWidth) + (2 * Pad)
        : MathF.Floor(CoverWidth(width) * baseSizeCollectionItemHeight / baseSizeCollectionItemWidth) + (3 * Pad) + TitleHeight + DescriptionHeight;

    /// <summary>
    /// A wide card gives the cover half its width, so 1200 yields 600; a narrow card gives it
    /// everything between the two side pads.
    /// </summary>
    private static float CoverWidth(float width) => width >= WIDE_ROW_WIDTH ? MathF.Floor(width * 0.5f) : width - (2 * Pad);

    /// <summary>Builds an empty row under <paramref name="parent"/>; <see cref="InitSetUp"/> fills it.</summary>
    public static BonusCollectionComponent Build(SceneObject parent, int depth)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild(OBJECT_NAME);
        (Box card, Quillmere.Engine.UI.Controls.Button button) = BuildCard(obj, depth);
        var row = obj.AddComponent(new BonusCollectionComponent());
        row.Attach(card, button);
        row.CoverImage = obj.CreateChild("CoverImage").AddComponent(new TextureWidget { Depth = 2 });
        row.Title = Text(obj, "Title", Theme.Type.Body, bold: true, Theme.Palette.Ink);
        row.PuzzleAction = Text(obj, "PuzzleAction", Theme.Type.Caption, bold: true, Theme.Palette.Accent, alignment: TextAlignment.Right);
        row.Description = Text(obj, "Description", Theme.Type.Caption, bold: false, Theme.Palette.InkMuted, maxLines: 2);
        // Keeps a one-line description directly under the title instead of floating in the middle
        // of its two-line box.
        row.Description.VerticalAlignment = TextVerticalAlignment.Top;
        row.DisBadgeImage = DiscountBadgeImage.Build(obj, depth: 5);
        return row;
    }

    /// <summary>
    /// Needs a row made by Build, because the three labels are written without a null check.
    /// Calling it again refills the row for another listing.
    /// </summary>
    public void InitSetUp(BonusPuzzleManager aManager, CollectionListing collectionListing, bool TabletMode, bool TallPhoneMode, float percentage)
    {
        ArgumentNullException.ThrowIfNull(aManager);
        ArgumentNullException.ThrowIfNull(collectionListing);
        Listing = collectionListing;
        string id = collectionListing.CollectionId;
        // Hidden before the new state is known, so a badge from an earlier fill does not carry
        // over to a listing that shows none.
        DisBadgeImage?.SceneObject.SetActive(false);
        bool owned = aManager.IsCollectionUnlocked(id);
        bool completed = owned && aManager.IsCollectionCompleted(id);
        // Progress is looked up only for a collection that is owned and not completed, so a
        // completed one is passed on as neither being worked on nor started, whatever is stored.
        State = BonusRowState.For(owned, completed, owned && !completed && IsWorkingOnCollection(aManager, id), owned && !completed && aManager.HasStartedCollection(id));
        SetFlags(State.IsOwned, State.IsCompleted, State.IsWorkingOn);
        SetBackground(State.Background);
        if (State.ShowsBadge)
        {
            DisBadgeImage?.SetPercentage(collectionListing.DiscountPercent);
        }

        if (CoverImage is { } cover)
        {
            cover.Texture = collectionListing.Image.Length > 0 ? HostServices.Resources.LoadTexture(collectionListing.Image) : null;
            // With no image name the texture is null and the cover object is switched off, but
            // Arrange still reserves its space, so rows of one width keep equal heights.
            cover.SceneObject.SetActive(cover.Texture is not null);
        }

        Arrange(MathF.Floor(OriginalWidth * percentage));
        Title!.Text = collectionListing.Title;
        Description!.Text = collectionListing.Description;
        PuzzleAction!.Text = State.ActionText;
    }

    /// <summary>
    /// The stored working collection is this one, or, for a parent set, one of its sub-collections.
    /// </summary>
    public static bool IsWorkingOnCollection(BonusPuzzleManager manager, string collectionId)
    {
        ArgumentNullException.ThrowIfNull(manager);
        string working = LocalStorageManager.GetString(LocalStorageManager.PK_BONUS_WORKING_COLLECTION, "");
        if (working.Length == 0)
        {
            return false;
        }

        // In the first case the collection's own id is not compared: with "B" stored, a set
        // listing "A" and "B" matches. A missing collection or a null list counts as no match.
        return manager.IsASubCollection(collectionId)
            ? manager.GetPuzzleCollection(collectionId)?.collections?.Contains(working) ?? false
            : working == collectionId;
    }

    /// <summary>Lays the row out for a card width.</summary>
    public void Arrange(float width)
    {
        if (componentSprite is not { } card)
        {
            return;
        }

        // Takes its height from HeightFor, so a list that reserves space through HeightFor with
        // this same width matches the card exactly.
        card.Size = new Vector2(width, HeightFor(width));
        float coverWidth = CoverWidth(width);
        float coverHeight = MathF.Floor(coverWidth * baseSizeCollectionItemHeight / baseSizeCollectionItemWidth);
        Place(CoverImage, Pad, Pad, coverWidth, coverHeight);
        if (width >= WIDE_ROW_WIDTH)
        {
            float left = Pad + coverWidth + Theme.Spacing.Large;
            float textWidth = width - left - Theme.Spacing.Large;
            Place(Title, left, Pad + Theme.Spacing.Small, textWidth, TitleHeight);
            Place(Description, left, Pad + Theme.Spacing.Small + TitleHeight, textWidth, DescriptionHeight);
            // Starts 60 above the cover's lower edge and is 60 high, so both end on the same line.
            Place(PuzzleAction, left, Pad + coverHeight - 60, textWidth, 60);
            if (PuzzleAction is { } wideAction)
            {
                wideAction.Alignment = TextAlignment.Left;
            }
        }
        else
        {
            float top = (2 * Pad) + coverHeight;
            // The action takes 42% of the padded width, up to 420, a cap reached at 1000; the
            // title gets what remains.
            float actionWidth = Math.Min(420, (width - (2 * Pad)) * 0.42f);
            Place(Title, Pad + Theme.Spacing.Small, top, width - (3 * Pad) - actionWidth, TitleHeight);
            Place(PuzzleAction, width - Pad - Theme.Spacing.Small - actionWidth, top, actionWidth, TitleHeight);
            Place(Description, Pad + Theme.Spacing.Small, top + TitleHeight, width - (2 * Pad) - (2 * Theme.Spacing.Small), DescriptionHeight);
        }

        if (DisBadgeImage is { } badge)
        {
            // The position is an offset from the card's centre, so half the card's size is
            // subtracted to reach its corner, and half the badge's size keeps the whole badge
            // inside the cover's top right corner.
            badge.SceneObject.LocalPosition = new Vector2(
                (-card.Width / 2) + Pad + coverWidth - (DiscountBadgeImage.WIDTH / 2) - Theme.Spacing.Small,
                (-card.Height / 2) + Pad + (DiscountBadgeImage.HEIGHT / 2) + Theme.Spacing.Small);
        }
    }
}
