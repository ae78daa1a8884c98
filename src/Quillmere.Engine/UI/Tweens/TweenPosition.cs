using System.Numerics;

namespace Quillmere.Engine.UI.Tweens;

/// <summary>Tweens the object's local position.</summary>
public sealed class TweenPosition : Tweener
{
    public Vector2 From { get; set; }

    public Vector2 To { get; set; }

    public Vector2 Value
    {
        get => SceneObject.LocalPosition;
        set => SceneObject.LocalPosition = value;
    }

    /// <summary>Tweens from the current position to <paramref name="to"/>, reusing the object's position tween.</summary>
    public static TweenPosition Begin(SceneObject obj, float duration, Vector2 to, float delay = 0)
    {
        var tween = Begin<TweenPosition>(obj, duration, delay);
        tween.From = tween.Value;
        tween.To = to;
        tween.ShowEndIfInstant();
        return tween;
    }

    protected override void OnUpdate(float share, bool isFinished) => Value = Vector2.Lerp(From, To, share);
}
