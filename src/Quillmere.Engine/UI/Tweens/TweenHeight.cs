/*
 * Drives a widget's height through Value, starting from the height it has when Begin is called.
 */
namespace Quillmere.Engine.UI.Tweens;

/// <summary>Tweens the height of the object's widget.</summary>
public sealed class TweenHeight() : Tweener<float>(100)
{
    public override float Value
    {
        get => SceneObject.GetComponent<Widget>()?.Height ?? 0;
        set
        {
            if (SceneObject.GetComponent<Widget>() is { } widget)
            {
                // KeepAspect applies here: BasedOnHeight changes the width too, while BasedOnWidth
                // with a positive AspectRatio ignores this value.
                widget.Height = value;
            }
        }
    }

    public static TweenHeight Begin(SceneObject obj, float duration, float to, float delay = 0)
    {
        var tween = Begin<TweenHeight>(obj, duration, delay);
        tween.RunFromCurrentTo(to);
        return tween;
    }

    protected override float Lerp(float from, float to, float share) => from + ((to - from) * share);
}
