/*
 * After any delay, each update blends From and To and writes the result through Value; Begin
 * reuses the object's tween and restarts it from the current colour.
 */
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Tweens;

/// <summary>Tweens the colour (alpha included) of the object's widget.</summary>
public sealed class TweenColor() : Tweener<Color>(Color.White)
{
    public override Color Value
    {
        get => SceneObject.GetComponent<Widget>()?.Color ?? Color.White;
        set
        {
            // Without a widget nothing is written, yet the tween still runs its time and calls
            // OnFinished.
            if (SceneObject.GetComponent<Widget>() is { } widget)
            {
                widget.Color = value;
            }
        }
    }

    public static TweenColor Begin(SceneObject obj, float duration, Color to, float delay = 0)
    {
        var tween = Begin<TweenColor>(obj, duration, delay);
        tween.RunFromCurrentTo(to);
        return tween;
    }

    protected override Color Lerp(Color from, Color to, float share) => Color.Lerp(from, to, share);
}
