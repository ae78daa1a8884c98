using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;
using Quillmere.Engine.UI.Tweens;

namespace Crossword;

/// <summary>
/// Builds the two squares of the solving grid: the letter square (background, letter, clue number, both circles)
/// and the solid square (background only). Each object's position is the square's centre.
/// </summary>
public static class CellTemplates
{
    /// <summary>Grid pitch of one square in UI units.</summary>
    public const float CellSize = 96;

    /// <summary>Gap left between neighbouring backgrounds, so the grid's backing shows as the rule lines.</summary>
    public const float GridLine = 2;

    /// <summary>Length of the selection fade of a square's background.</summary>
    public const float FadeSeconds = 0.15f;

    public const string BackgroundSprite = "square";
    public const string CircleSprite = "ring";

    /// <summary>Share of the circle kept on a numbered square: its top is cut away where the number sits.</summary>
    public const float PartialCircleFill = 0.78f;

    public static readonly Color LetterBackground = Color.White;
    public static readonly Color SolidBackground = Theme.Palette.Ink;

    /// <summary>A letter square, blank and uncircled, under <paramref name="parent"/>; both circles start hidden.</summary>
    public static Cell LetterSquare(SceneObject parent, Atlas? atlas, string name = "Cell", int depth = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.Host.Instantiate(name, o => BuildLetter(o, atlas, depth), parent);
        return obj.GetComponent<Cell>()!;
    }

    /// <summary>A solid square under <paramref name="parent"/>.</summary>
    public static Cell SolidSquare(SceneObject parent, Atlas? atlas, string name = "Solid", int depth = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.Host.Instantiate(name, o => BuildSolid(o, atlas, depth), parent);
        return obj.GetComponent<Cell>()!;
    }

    private static void BuildLetter(SceneObject obj, Atlas? atlas, int depth)
    {
        AddBackground(obj, atlas, LetterBackground, depth);
        float inner = CellSize - GridLine;

        var letterObject = obj.CreateChild("Letter");
        letterObject.LocalPosition = new Vector2(0, CellSize * 0.08f);
        var letter = letterObject.AddComponent(new Label(Theme.Labels.Line
            with { FontSize = Theme.Type.Title, MinFontSize = Theme.Type.Caption * 0.5f, Color = Color.Black, SupportMarkup = false })
        {
            Size = new Vector2(inner, inner * 0.8f),
            Depth = depth + 2,
            MinPixelSize = 0, // the grid's letters follow its zoom
        });
        letterObject.AddComponent(new TweenScale()).Enabled = false;

        var numberObject = obj.CreateChild("ClueNumber");
        numberObject.LocalPosition = new Vector2((-inner / 2) + GridLine, -inner / 2);
        var number = numberObject.AddComponent(new Label(Theme.Labels.LineLeft
            with { FontSize = Theme.Type.Caption * 0.85f, VerticalAlignment = TextVerticalAlignment.Top, SupportMarkup = false })
        {
            Pivot = Vector2.Zero,
            Size = new Vector2(inner * 0.6f, inner * 0.4f),
            Depth = depth + 2,
            MinPixelSize = 0,
        });

        obj.AddComponent(new Cell
        {
            squareValLabel = letter,
            clueNumLabel = number,
        });
    }

    /// <summary>
    /// Rings a letter square: all round, or cut away where its number sits. Only circled squares get one, under the
    /// letter and the number: most puzzles circle none, and a ring per square made a grid's objects half as many again.
    /// </summary>
    public static void AddCircle(Cell cell, Atlas? atlas, bool numbered, int depth = 0)
    {
        ArgumentNullException.ThrowIfNull(cell);
        float inner = CellSize - GridLine;
        SceneObject circle = Circle(cell.SceneObject, numbered ? "PartialCircle" : "FullCircle", atlas, inner, depth + 1);
        circle.SiblingIndex = 0;
        if (numbered)
        {
            var partial = circle.GetComponent<Sprite>()!;
            partial.Type = SpriteType.Filled;
            partial.FillDirection = FillDirection.Vertical;
            partial.FillAmount = PartialCircleFill;
            cell.PartialCircle = circle;
        }
        else
        {
            cell.FullCircle = circle;
        }
    }

    private static void BuildSolid(SceneObject obj, Atlas? atlas, int depth)
    {
        AddBackground(obj, atlas, SolidBackground, depth);
        obj.AddComponent(new Cell());
    }

    private static void AddBackground(SceneObject obj, Atlas? atlas, Color color, int depth)
    {
        obj.AddComponent(new Sprite
        {
            Atlas = atlas,
            SpriteName = BackgroundSprite,
            Size = new Vector2(CellSize - GridLine),
            Color = color,
            Depth = depth,
        });
        var fade = obj.AddComponent(new TweenColor { Duration = FadeSeconds, From = color, To = color });
        fade.Enabled = false;
    }

    private static SceneObject Circle(SceneObject parent, string name, Atlas? atlas, float size, int depth)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent(new Sprite
        {
            Atlas = atlas,
            SpriteName = CircleSprite,
            Size = new Vector2(size - (2 * GridLine)),
            Color = Theme.Palette.InkMuted,
            Depth = depth,
        });
        return obj;
    }
}
