namespace Quillmere.Engine.UI.Tweens;

/// <summary>How a tween's progress (0 to 1) maps to the share of the way from From to To.</summary>
public enum Easing
{
    Linear,

    /// <summary>Starts slowly, ends at full speed (a quarter sine).</summary>
    EaseIn,

    /// <summary>Starts at full speed, slows into the end.</summary>
    EaseOut,

    /// <summary>Slow at both ends (a half cosine).</summary>
    EaseInOut,

    /// <summary>Small hops that grow towards the start value before leaving it (the mirror of <see cref="BounceOut"/>).</summary>
    BounceIn,

    /// <summary>Arrives, then bounces against the end value a few times, like a dropped ball.</summary>
    BounceOut,
}

public static class Ease
{
    /// <summary>Applies an easing to <paramref name="t"/>, clamped to 0–1 first.</summary>
    public static float Apply(Easing easing, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return easing switch
        {
            Easing.EaseIn => 1f - MathF.Cos(t * MathF.PI / 2f),
            Easing.EaseOut => MathF.Sin(t * MathF.PI / 2f),
            Easing.EaseInOut => (1f - MathF.Cos(t * MathF.PI)) / 2f,
            Easing.BounceIn => 1f - BounceOut(1f - t),
            Easing.BounceOut => BounceOut(t),
            _ => t,
        };
    }

    private static float BounceOut(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D)
        {
            return N * t * t;
        }

        if (t < 2f / D)
        {
            t -= 1.5f / D;
            return (N * t * t) + 0.75f;
        }

        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return (N * t * t) + 0.9375f;
        }

        t -= 2.625f / D;
        return (N * t * t) + 0.984375f;
    }
}
