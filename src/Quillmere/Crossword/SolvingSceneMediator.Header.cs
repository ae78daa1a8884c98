using System.Numerics;
using Crossword;
using Crossword.Solving;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;
using static Crossword.Puzzle;

namespace Mediators;

// The header of the tall phone (above the grid: the puzzle's kind, its date, its title and author) and of the
// hardware-keyboard layout (above the docked clue list: the date, the title and author).
public sealed partial class SolvingSceneMediator
{
    /// <summary>The header's object: above the grid on a tall phone, above the docked clue list with a hardware keyboard.</summary>
    public SceneObject? HeaderInfo { get; init; }

    public Label? HeaderInfoPuzzleType { get; init; }

    public Label? HeaderInfoDate { get; init; }

    public Label? HeaderInfoAuthor { get; init; }

    private static (SceneObject Header, Label Type, Label Date, Label Author) BuildHeader(SceneObject root)
    {
        SceneObject header = root.CreateChild("HeaderInfo");
        Label Line(string name, float size, bool bold, Color color) => header.CreateChild(name).AddComponent(new Label(Theme.Labels.Line
            with { FontSize = size, MinFontSize = Theme.Type.Caption * 0.6f, Bold = bold, Color = color, SupportMarkup = false })
        {
            Depth = 1,
        });

        Label type = Line("PuzzleType", Theme.Type.Caption, bold: true, Theme.Palette.Accent);
        Label date = Line("Date", Theme.Type.Caption, bold: false, Theme.Palette.InkMuted);
        Label author = Line("Author", Theme.Type.Body, bold: false, Theme.Palette.Ink);
        header.SetActive(false);
        return (header, type, date, author);
    }

    /// <summary>Fills the header's labels; a bonus puzzle has neither a kind nor a date.</summary>
    private void SetupHeaderText(Puzzle puzzle, CrosswordPuzzleType currentType)
    {
        if (HeaderInfoPuzzleType is { } type)
        {
            type.Text = SolvingHeader.PuzzleTypeText(currentType);
        }

        if (HeaderInfoDate is { } date)
        {
            date.Text = SolvingHeader.DateText(puzzle);
        }

        if (HeaderInfoAuthor is { } author)
        {
            author.Text = SolvingHeader.AuthorText(puzzle);
        }
    }

    /// <summary>The header shows in <paramref name="band"/> (UI units), its lines one under the other; without a band it hides.</summary>
    private void PlaceHeader(RectF? band, bool showPuzzleType)
    {
        if (HeaderInfo is not { } header)
        {
            return;
        }

        header.SetActive(band is { Height: > 0 });
        if (band is not { Height: > 0 } rect)
        {
            return;
        }

        HeaderInfoPuzzleType?.SceneObject.SetActive(showPuzzleType);
        Label?[] lines = showPuzzleType ? [HeaderInfoPuzzleType, HeaderInfoDate, HeaderInfoAuthor] : [HeaderInfoDate, HeaderInfoAuthor];
        // Each line gets a share of the band by its font size, so that a band of the usual height shows every line at its size.
        float sizes = lines.Sum(l => l?.FontSize ?? 0);
        float scale = (rect.Height - (2 * Theme.Spacing.XSmall)) / Math.Max(1, sizes);
        float top = rect.Top + Theme.Spacing.XSmall;
        foreach (Label? line in lines)
        {
            if (line is { } label)
            {
                float height = Math.Max(1, label.FontSize * scale);
                label.Pivot = new Vector2(0.5f);
                label.Size = new Vector2(Math.Max(1, rect.Width - (2 * Theme.Spacing.Large)), height);
                label.SceneObject.LocalPosition = new Vector2(rect.Center.X, top + (height / 2));
                top += height;
            }
        }
    }

    /// <summary>The part of the root clear of a tall screen's notch and home bar.</summary>
    private static RectF SafeAreaRect(UIRoot root)
    {
        (float top, float bottom) = Components.SafeArea.EdgesFromTop(useTallScreen: true, 0);
        RectF all = root.WorldRect;
        return RectF.FromEdges(all.Left, all.Top + (top * all.Height), all.Right, all.Top + (bottom * all.Height));
    }
}
