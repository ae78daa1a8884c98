using System.Numerics;

namespace Quillmere.Engine.UI.Tweens;

/// <summary>Tweens the object's local scale.</summary>
public sealed class TweenScale : Tweener
{
    public Vector2 From { get; set; } = Vector2.One;

    public Vector2 To { get; set; } = Vector2.One;

    public Vector2 Value
    {
        get => SceneObject.LocalScale;
        set => SceneObject.LocalScale = value;
    }

    public static TweenScale Begin(SceneObject obj, float duration, Vector2 to, float delay = 0)
    {
        var tween = Begin<TweenScale>(obj, duration, delay);
        tween.From = tween.Value;
        tween.To = to;
        tween.ShowEndIfInstant();
        return tween;
    }

    protected override void OnUpdate(float share, bool isFinished) => Value = Vector2.Lerp(From, To, share);
}
