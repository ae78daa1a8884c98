using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.UI.Tweens;

namespace Components.Bonus;

/// <summary>The fade and the bounce that bring bonus list entries in, each after its own delay.</summary>
public static class BonusListAnimHelper
{
    public const float FADE_SECONDS = 0.2f;
    public const float GROW_SECONDS = 0.1f;
    public const float SETTLE_SECONDS = 0.2f;
    public const float OVERSHOOT = 1.2f;

    /// <summary>Hides the object at once, then fades it to <paramref name="finalAlpha"/> over 0.2 s after the delay.</summary>
    public static void AddAlphaAnimation(SceneObject go, float currentDelay, float finalAlpha)
    {
        ArgumentNullException.ThrowIfNull(go);
        var tween = go.GetComponent<TweenAlpha>() ?? go.AddComponent(new TweenAlpha());
        tween.Value = 0;
        tween.Style = TweenStyle.Once;
        tween.From = 0;
        tween.To = finalAlpha;
        tween.Duration = FADE_SECONDS;
        tween.Delay = currentDelay;
        tween.OnFinished.Clear();
        tween.ResetToBeginning();
        tween.PlayForward();
    }

    /// <summary>Grows the object from nothing to 1.2 over 0.1 s after the delay, then settles it to 1 over 0.2 s.</summary>
    public static void AddScaleAnimation(SceneObject go, float currentDelay)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.LocalScale = Vector2.Zero;
        var grow = go.GetComponent<TweenScale>() ?? go.AddComponent(new TweenScale());
        grow.Style = TweenStyle.Once;
        grow.From = Vector2.Zero;
        grow.To = new Vector2(OVERSHOOT);
        grow.Duration = GROW_SECONDS;
        grow.Delay = currentDelay;
        grow.OnFinished.Clear();
        grow.OnFinished.Add(() =>
        {
            grow.From = new Vector2(OVERSHOOT);
            grow.To = Vector2.One;
            grow.Duration = SETTLE_SECONDS;
            grow.Delay = 0;
            grow.OnFinished.Clear();
            grow.ResetToBeginning();
            grow.PlayForward();
        });
        grow.ResetToBeginning();
        grow.PlayForward();
    }
}
