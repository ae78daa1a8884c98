/*
 * Builds the panel for a full but wrong grid in code and returns it inactive. Build creates the
 * object and its components, then adds the frame, three text lines and button before arranging
 * them. Line makes each text row and returns its scale tween, which Build keeps in an inherited
 * member.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Tweens;

namespace Crossword.Results;

/// <summary>The panel of a grid that is full but not right: the puzzle's header, two lines and a button to go on solving.</summary>
public sealed class FailResultsInfo : ResultsInfo
{
    public const string HEADING = "Almost there!";
    public const string MESSAGE = "Every square is filled, but some letters are not right yet.";
    public const string HINT = "The errors button can point them out.";

    public static FailResultsInfo Build(SceneObject layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        var root = layer.CreateChild("FailResults");
        root.AddComponent(new Panel());
        var panel = root.AddComponent(new FailResultsInfo());
        panel.BuildFrame(layer, "BONUS PUZZLE");
        panel.resultTween01 = panel.Line("Heading", HEADING, Theme.Type.Headline, Theme.Palette.Warning, Theme.Spacing.Large, bold: true);
        panel.resultTween02 = panel.Line("Message", MESSAGE, Theme.Type.Body, Theme.Palette.Ink, Theme.Spacing.Medium);
        // The hint's tween goes in the inherited NoStreakTween slot, though this panel shows no
        // streak, so whatever plays that tween scales the hint.
        panel.NoStreakTween = panel.Line("Hint", HINT, Theme.Type.Body, Theme.Palette.InkMuted, Theme.Spacing.Medium);
        panel.AddButtons(("ContinueButton", "Keep solving", Theme.Primary, panel.OnClickContinueButton));
        panel.Arrange();
        root.SetActive(false);
        return panel;
    }

    public override void SetFailState() => base.SetFailState();

    private TweenScale Line(string name, string text, float size, Quillmere.Engine.Rendering.Color color, float gap, bool bold = false)
    {
        var part = Part(name, out TweenScale tween);
        var label = Text(part, "Label", text, size, color, bold);
        // The height is read from the label when the callback runs, not captured here. Placement
        // changes only the vertical position; x stays 0.
        AddLiveRow(() => label.Height, top => part.LocalPosition = new Vector2(0, top), gap);
        return tween;
    }
}
