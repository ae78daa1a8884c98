namespace Quillmere.Engine.UI.Tweens;

/// <summary>
/// Tweens alpha: of the object's <see cref="Panel"/> when it has one (fading the whole subtree), otherwise of its
/// <see cref="Widget"/>.
/// </summary>
public sealed class TweenAlpha() : Tweener<float>(1)
{
    public override float Value
    {
        get => SceneObject.GetComponent<Panel>() is { } panel ? panel.Alpha : SceneObject.GetComponent<Widget>()?.Alpha ?? 1;
        set
        {
            if (SceneObject.GetComponent<Panel>() is { } panel)
            {
                panel.Alpha = value;
            }
            else if (SceneObject.GetComponent<Widget>() is { } widget)
            {
                widget.Alpha = Math.Clamp(value, 0, 1);
            }
        }
    }

    public static TweenAlpha Begin(SceneObject obj, float duration, float to, float delay = 0)
    {
        var tween = Begin<TweenAlpha>(obj, duration, delay);
        tween.RunFromCurrentTo(to);
        return tween;
    }

    protected override float Lerp(float from, float to, float share) => from + ((to - from) * share);
}
