using System.Numerics;
using Core.Hosting;
using Quillmere.Engine.Platform;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Layout;
using Quillmere.Engine.UI.Look;

namespace Components.Featured;

/// <summary>
/// One featured set drawn as a row: its title and description over a tile for each of its puzzles, and a
/// completed stamp once every puzzle is solved. The row's object has its top-left corner at its origin.
/// </summary>
public sealed class FeaturePuzzleGroup : Component
{
    public const int MAX_PUZZLES = 5;
    public const float EXTEND_HEIGHT = 615;
    public const float CELL_WIDTH_HEIGHT = 182;
    public const float PUZZLE_SELECT_WIDTH_HEIGHT = 152;
    public const float TALL_PHONE_PERCENTAGE = 0.92f;
    public const float TALL_CELL_WIDTH_HEIGHT = 167;
    public const float TALL_PUZZLE_SELECT_WIDTH_HEIGHT = 140;
    public const float TALL_EXTEND_HEIGHT = 566;
    public const float INSET = 36;

    /// <summary>The title-to-picture order of <see cref="SolveNowImages"/>.</summary>
    public static readonly string[] SolveNowOrder = ["Book Smarts", "Movie Madness", "Music Boxes", "Remember When", "Sports and Games", "TV Time", "Wildcards"];

    private readonly Dictionary<string, string> themeImages = new(StringComparer.Ordinal);
    private FeaturedPuzzleSet? _puzzleSet;
    private bool _isOdd;
    private Atlas? _ui;
    private Atlas? _emoji;

    public Box? Background { get; init; }

    public Label? Title { get; init; }

    public Label? Description { get; init; }

    public Grid? GridSet { get; init; }

    /// <summary>The origin of the stamps: a cell line and <see cref="CompletedWideYPos"/> below the grid's top, so the moved wide stamp sits between two lines.</summary>
    public SceneObject? Stamps { get; init; }

    public Box? CompletedImage { get; init; }

    public Box? CompletedWideImage { get; init; }

    /// <summary>The name and layer the tiles are made with; the views hit-test them by both.</summary>
    public string TileName { get; set; } = "PuzzleSelectWindow";

    public int CustomCellSize { get; set; }

    public float CompletedWideYPos { get; set; } = -85;

    public int LayerNumber { get; set; } = 17;

    public Color OddBGColor { get; set; } = Theme.Palette.Sunken;

    public Color EvenBGColor { get; set; } = Theme.Palette.Surface;

    /// <summary>The sprite names of the seven solve-now pictures, in <see cref="SolveNowOrder"/>.</summary>
    public List<string> SolveNowImages { get; set; } = [.. SolveNowOrder.Select(t => "SolveNow/" + t)];

    public EmojiManager? emojiMgr { get; set; }

    public bool TallScreenMode { get; set; }

    public bool IsFullSet { get; private set; } = true;

    public float RowWidth { get; private set; }

    /// <summary>Where the tiles start, below the title (and description).</summary>
    public float GridTop { get; private set; }

    private float _textBottom;

    public IReadOnlyList<PuzzleSelectComponent> Tiles =>
        GridSet is { } grid ? [.. grid.SceneObject.GetComponentsInLiveChildren<PuzzleSelectComponent>()] : [];

    public bool IsOdd
    {
        get => _isOdd;
        set
        {
            _isOdd = value;
            if (Background is { } background)
            {
                background.Color = value ? OddBGColor : EvenBGColor;
            }
        }
    }

    public FeaturedPuzzleSet? PuzzleSet
    {
        get => _puzzleSet;
        set
        {
            _puzzleSet = value;
            SetPuzzleData();
        }
    }

    /// <summary>Builds a row <paramref name="width"/> × <paramref name="height"/>; without a description the tiles sit higher.</summary>
    public static FeaturePuzzleGroup Build(SceneObject parent, string name, float width, float height, bool withDescription, int depth = 3)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild(name);
        var background = obj.AddComponent(new Box
        {
            Pivot = Vector2.Zero,
            Size = new Vector2(width, height),
            Color = Theme.Palette.Surface,
            BorderWidth = Theme.Metrics.FieldBorder,
            BorderColor = Theme.Palette.Rule,
            CornerRadius = Theme.Radius.Large,
            Depth = depth,
        });
        Label Text(string labelName, float size, bool bold, Color color, float top, float lineHeight)
        {
            var label = obj.CreateChild(labelName).AddComponent(new Label(Theme.Labels.LineLeft
                with { FontSize = size, MinFontSize = size * 0.6f, Bold = bold, Color = color })
            {
                Pivot = Vector2.Zero,
                Size = new Vector2(width - (2 * INSET), lineHeight),
                Depth = depth + 1,
            });
            label.SceneObject.LocalPosition = new Vector2(INSET, top);
            return label;
        }

        var title = Text("Title", Theme.Type.Body, true, Theme.Palette.Ink, 22, 68);
        Label? description = withDescription ? Text("Description", Theme.Type.Caption, false, Theme.Palette.InkMuted, 88, 50) : null;
        float gridTop = withDescription ? 150 : 96;
        var gridObject = obj.CreateChild("GridSet");
        gridObject.LocalPosition = new Vector2(width / 2, gridTop);
        var grid = gridObject.AddComponent(new Grid { Pivot = new Vector2(0.5f, 0), CellWidth = CELL_WIDTH_HEIGHT, CellHeight = CELL_WIDTH_HEIGHT });
        var stamps = obj.CreateChild("Stamps");
        var row = new FeaturePuzzleGroup
        {
            Background = background,
            Title = title,
            Description = description,
            GridSet = grid,
            Stamps = stamps,
            CompletedImage = FeaturedCompletedStamp.Build(stamps, "CompletedImage", FeaturedCompletedStamp.SHORT_WIDTH),
            CompletedWideImage = FeaturedCompletedStamp.Build(stamps, "CompletedWideImage", FeaturedCompletedStamp.WIDE_WIDTH),
            RowWidth = width,
            GridTop = gridTop,
            _textBottom = gridTop,
        };
        obj.AddComponent(row);
        row._ui = UIResources.For(parent.Host).Atlas("ui");
        row._emoji = UIResources.For(parent.Host).Atlas(EmojiManager.EMOJI_ATLAS);
        return row;
    }

    /// <summary>The seven themes' solve-now pictures, by theme title.</summary>
    public void BuildThemeSolveNow()
    {
        themeImages.Clear();
        for (int i = 0; i < SolveNowOrder.Length && i < SolveNowImages.Count; i++)
        {
            themeImages[SolveNowOrder[i]] = SolveNowImages[i];
        }
    }

    /// <summary>The solve-now picture for a weekday icon's sprite name; the icon itself when there is none.</summary>
    public string SolveNowFor(string icon)
    {
        const string Prefix = "Icons/";
        string title = icon.StartsWith(Prefix, StringComparison.Ordinal) ? icon[Prefix.Length..] : icon;
        return themeImages.TryGetValue(title, out string? image) ? image : icon;
    }

    /// <summary>Builds the tiles of <see cref="PuzzleSet"/> in its date order, then the stamp.</summary>
    public void SetPuzzleData()
    {
        if (themeImages.Count == 0)
        {
            BuildThemeSolveNow();
        }

        ResetGridSetDisplay();
        IsFullSet = true;
        FeaturedPuzzleSet set = _puzzleSet ?? new FeaturedPuzzleSet();
        if (Title is { } title)
        {
            title.Text = set.title ?? "";
        }

        if (Description is { } description)
        {
            description.Text = set.description ?? "";
        }

        GridSet?.SceneObject.SetActive(true);
        float tile = TallScreenMode ? TALL_PUZZLE_SELECT_WIDTH_HEIGHT : PUZZLE_SELECT_WIDTH_HEIGHT;
        float cell = TallScreenMode ? TALL_CELL_WIDTH_HEIGHT : CELL_WIDTH_HEIGHT;
        if (CustomCellSize > 0)
        {
            tile = CustomCellSize;
            cell = CustomCellSize + 20;
        }

        var daily = GameController.Instance.dailyPuzzleMgr;
        List<string> dates = set.puzzleDates ?? [];
        int made = 0;
        foreach (string entry in dates)
        {
            // The dates come from the network: one that does not read as a puzzle date is left out, never thrown on.
            if (!DailyPuzzleExtensions.TryToPuzzleDate(entry, out DateTime date))
            {
                HostServices.Logger.Warning("Featured set \"" + set.id + "\": \"" + entry + "\" is not a puzzle date; its tile was left out.");
                continue;
            }

            string id = date.ToPuzzleID();
            var tileView = PuzzleSelectComponent.Build(GridSet!.SceneObject, TileName, LayerNumber, _ui!, _emoji!);
            tileView.SetSize(tile);
            bool completed = daily?.IsPuzzleCompleted(id) ?? false;
            bool unlocked = !completed && (daily?.IsPuzzleUnlocked(id) ?? false);
            string icon = DailyPuzzleUtil.IconForDayOfWeek((int)date.DayOfWeek);
            if (completed || unlocked)
            {
                IsFullSet = false;
            }

            string emoji = completed ? emojiMgr?.GetEmojiSpriteName(date) ?? EmojiManager.DEFAULT_EMOJI_NAME : "";
            tileView.ShowPuzzle(date, completed, emoji, unlocked ? SolveNowFor(icon) : icon, unlocked);
            tileView.GroupPuzzleDates = [.. dates];
            tileView.IsFullSet = IsFullSet;
            tileView.SalePercentage = set.discountPercent;
            tileView.GroupID = set.id ?? "";
            made++;
        }

        int perLine = Math.Max(1, (int)((RowWidth - INSET) / cell));
        int lines = made == 0 ? 1 : ((made - 1) / perLine) + 1;
        if (GridSet is { } grid)
        {
            grid.CellWidth = grid.CellHeight = cell;
            grid.MaxPerLine = perLine;
        }

        // A set too long for one line of tiles grows the row for the second.
        if (made > MAX_PUZZLES && lines > 1 && Background is { } background)
        {
            background.Height = TallScreenMode ? TALL_EXTEND_HEIGHT : EXTEND_HEIGHT;
        }

        PlaceGrid(cell, lines);
        PlaceStamps(cell);
        CheckSetAsCompleted();
        GridSet?.Reposition();
    }

    /// <summary>Shows the stamp that fits once every date is solved: short under five dates, wide from five.</summary>
    public bool CheckSetAsCompleted()
    {
        CompletedImage?.SceneObject.SetActive(false);
        CompletedWideImage?.SceneObject.SetActive(false);
        List<string> dates = [.. FeaturedPurchaseFlow.PuzzleIDs(_puzzleSet?.puzzleDates)];
        var daily = GameController.Instance.dailyPuzzleMgr;
        int completed = dates.Count(d => daily?.IsPuzzleCompleted(d) ?? false);
        if (completed < dates.Count)
        {
            return false;
        }

        if (dates.Count < MAX_PUZZLES)
        {
            CompletedImage?.SceneObject.SetActive(true);
            return true;
        }

        if (CompletedWideImage is { } wide)
        {
            if (TallScreenMode)
            {
                wide.Width = MathF.Round(FeaturedCompletedStamp.WIDE_WIDTH * TALL_PHONE_PERCENTAGE);
            }

            wide.SceneObject.SetActive(true);
            if (dates.Count > MAX_PUZZLES)
            {
                wide.SceneObject.LocalPosition = new Vector2(0, CompletedWideYPos);
            }
        }

        return true;
    }

    /// <summary>Destroys every tile, first child first.</summary>
    public void ResetGridSetDisplay() => GridSet?.SceneObject.DestroyChildren();

    /// <summary>Centres the lines of tiles in the room between the text and the row's foot.</summary>
    private void PlaceGrid(float cell, int lines)
    {
        float height = Background?.Height ?? 0;
        float room = height - _textBottom - (INSET / 2);
        GridTop = _textBottom + Math.Max(0, (room - (lines * cell)) / 2);
        if (GridSet is { } grid)
        {
            grid.SceneObject.LocalPosition = new Vector2(RowWidth / 2, GridTop);
        }
    }

    /// <summary>Puts the stamps' origin a cell line and the wide offset below the grid's top, both stamps over the first line.</summary>
    private void PlaceStamps(float cell)
    {
        if (Stamps is not { } stamps)
        {
            return;
        }

        stamps.LocalPosition = new Vector2(RowWidth / 2, GridTop + cell - CompletedWideYPos);
        var overFirstLine = new Vector2(0, CompletedWideYPos - (cell / 2));
        foreach (Box? stamp in new[] { CompletedImage, CompletedWideImage })
        {
            if (stamp is not null)
            {
                stamp.SceneObject.LocalPosition = overFirstLine;
            }
        }
    }
}
