using System.Numerics;

namespace Quillmere.Engine.UI.Tweens;

/// <summary>Tweens the object's local position.</summary>
public sealed class TweenPosition() : Tweener<Vector2>(Vector2.Zero)
{
    public override Vector2 Value
    {
        get => SceneObject.LocalPosition;
        set => SceneObject.LocalPosition = value;
    }

    /// <summary>Tweens from the current position to <paramref name="to"/>, reusing the object's position tween.</summary>
    public static TweenPosition Begin(SceneObject obj, float duration, Vector2 to, float delay = 0)
    {
        var tween = Begin<TweenPosition>(obj, duration, delay);
        tween.RunFromCurrentTo(to);
        return tween;
    }

    protected override Vector2 Lerp(Vector2 from, Vector2 to, float share) => Vector2.Lerp(from, to, share);
}
