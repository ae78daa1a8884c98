/*
 * Drives the scale through Value, which needs no widget; Begin reuses the object's tween.
 */
using System.Numerics;

namespace Quillmere.Engine.UI.Tweens;

/// <summary>Tweens the object's local scale.</summary>
public sealed class TweenScale() : Tweener<Vector2>(Vector2.One)
{
    public override Vector2 Value
    {
        get => SceneObject.LocalScale;
        set => SceneObject.LocalScale = value;
    }

    public static TweenScale Begin(SceneObject obj, float duration, Vector2 to, float delay = 0)
    {
        var tween = Begin<TweenScale>(obj, duration, delay);
        tween.RunFromCurrentTo(to);
        return tween;
    }

    /// <summary>
    /// Share is not clamped: a curve returning 1.2 takes a scale from 1 to 2 as far as 2.2.
    /// </summary>
    protected override Vector2 Lerp(Vector2 from, Vector2 to, float share) => Vector2.Lerp(from, to, share);
}
