using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Tweens;

/// <summary>Tweens the colour (alpha included) of the object's widget.</summary>
public sealed class TweenColor : Tweener
{
    public Color From { get; set; } = Color.White;

    public Color To { get; set; } = Color.White;

    public Color Value
    {
        get => SceneObject.GetComponent<Widget>()?.Color ?? Color.White;
        set
        {
            if (SceneObject.GetComponent<Widget>() is { } widget)
            {
                widget.Color = value;
            }
        }
    }

    public static TweenColor Begin(SceneObject obj, float duration, Color to, float delay = 0)
    {
        var tween = Begin<TweenColor>(obj, duration, delay);
        tween.From = tween.Value;
        tween.To = to;
        tween.ShowEndIfInstant();
        return tween;
    }

    protected override void OnUpdate(float share, bool isFinished) => Value = Color.Lerp(From, To, share);
}
