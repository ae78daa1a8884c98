using System.Numerics;
using Components.Widgets;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Look;

namespace Crossword.Hints;

/// <summary>
/// The small burst of a pressed hint button: sparks fly out from the widget's centre, shrink and fade. Its object
/// shows only while it plays.
/// </summary>
public sealed class StarTouch : ParticleBurst
{
    public StarTouch()
        : base(lifetime: 0.45f, showsOnlyWhilePlaying: true)
    {
    }

    public int SparkCount { get; set; } = 10;

    /// <summary>How far the sparks fly, in UI units.</summary>
    public float Reach { get; set; } = 90;

    public float SparkRadius { get; set; } = 9;

    protected override int ParticleCount => SparkCount;

    protected override void DrawParticle(IRenderer renderer, int index, Vector2 center, float scale, float alpha)
    {
        float t = Math.Clamp(Time / Lifetime, 0, 1);
        float eased = 1 - ((1 - t) * (1 - t));
        float angle = MathF.Tau * index / SparkCount;
        var p = center + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Reach * eased * scale);
        Color color = index % 2 == 0 ? Theme.Palette.Gold : Theme.Palette.Accent;
        renderer.FillCircle(p, SparkRadius * (1 - (0.6f * t)) * scale, color.MultiplyAlpha(alpha * (1 - t)));
    }
}
