/*
 * Begin sets timing and end points, then each update past the delay writes the blended width
 * through Value.
 */
namespace Quillmere.Engine.UI.Tweens;

/// <summary>Tweens the width of the object's widget.</summary>
public sealed class TweenWidth() : Tweener<float>(100)
{
    public override float Value
    {
        get => SceneObject.GetComponent<Widget>()?.Width ?? 0;
        set
        {
            if (SceneObject.GetComponent<Widget>() is { } widget)
            {
                widget.Width = value;
            }
        }
    }

    public static TweenWidth Begin(SceneObject obj, float duration, float to, float delay = 0)
    {
        var tween = Begin<TweenWidth>(obj, duration, delay);
        // Reads From now, before any delay, so a width set during the delay is overwritten once
        // the tween moves.
        tween.RunFromCurrentTo(to);
        return tween;
    }

    protected override float Lerp(float from, float to, float share) => from + ((to - from) * share);
}
