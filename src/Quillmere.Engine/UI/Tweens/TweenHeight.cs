namespace Quillmere.Engine.UI.Tweens;

/// <summary>Tweens the height of the object's widget.</summary>
public sealed class TweenHeight : Tweener
{
    public float From { get; set; } = 100;

    public float To { get; set; } = 100;

    public float Value
    {
        get => SceneObject.GetComponent<Widget>()?.Height ?? 0;
        set
        {
            if (SceneObject.GetComponent<Widget>() is { } widget)
            {
                widget.Height = value;
            }
        }
    }

    public static TweenHeight Begin(SceneObject obj, float duration, float to, float delay = 0)
    {
        var tween = Begin<TweenHeight>(obj, duration, delay);
        tween.From = tween.Value;
        tween.To = to;
        tween.ShowEndIfInstant();
        return tween;
    }

    protected override void OnUpdate(float share, bool isFinished) => Value = From + ((To - From) * share);
}
