using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// Shrinks a window that would not fit the screen (a tall window in a wide, short window of the desktop) so that
/// its card, and the space below the centre where it rests, stay inside the UI area with a margin. Windows that fit
/// keep their design size.
/// </summary>
public sealed class WindowFit : Component, IScaleToFit
{
    public Box? Card { get; set; }

    /// <summary>How far below the centre the window rests: it needs that room twice to stay centred enough.</summary>
    public float RestOffset { get; set; }

    public float Margin { get; set; } = Theme.Spacing.Large;

    /// <summary>A window shrunk to fit a short screen keeps its texts readable; its card grows for them.</summary>
    public bool KeepsTextReadable => true;

    /// <summary>The scale the window needs now (1 when it fits).</summary>
    public float FitScale
    {
        get
        {
            if (Card is null || SceneObject.GetComponentInParent<UIRoot>() is not { } root)
            {
                return 1;
            }

            var area = root.ActiveSize - new Vector2(2 * Margin);
            float byHeight = area.Y / (Card.Height + (2 * MathF.Abs(RestOffset)));
            float byWidth = area.X / Card.Width;
            return Math.Clamp(MathF.Min(byHeight, byWidth), 0.1f, 1f);
        }
    }

    /// <summary>Applies the scale now (the window does so every frame it is shown).</summary>
    public void Fit()
    {
        var scale = new Vector2(FitScale);
        if (SceneObject.LocalScale != scale)
        {
            SceneObject.LocalScale = scale;
        }
    }

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();
}
