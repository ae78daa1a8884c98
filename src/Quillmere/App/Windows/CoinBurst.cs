using System.Numerics;
using Components.Widgets;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Look;

namespace Components;

/// <summary>
/// A burst of gold coins thrown up and out from the widget's centre, falling and fading over the last third of
/// their life: the reward effect. It stays active when it ends; the reward window hides it.
/// </summary>
public sealed class CoinBurst : ParticleBurst
{
    private const float Gravity = 2600;

    public CoinBurst()
        : base(lifetime: 1.4f, showsOnlyWhilePlaying: false)
    {
    }

    public int CoinCount { get; set; } = 14;

    /// <summary>Radius of one coin in UI units.</summary>
    public float CoinRadius { get; set; } = 26;

    /// <summary>Launch speed of the fastest coin, in UI units a second.</summary>
    public float Speed { get; set; } = 1500;

    protected override int ParticleCount => CoinCount;

    protected override void DrawParticle(IRenderer renderer, int index, Vector2 center, float scale, float alpha)
    {
        float time = Time;
        float fade = Math.Clamp((Lifetime - time) / (Lifetime / 3), 0, 1);
        var gold = Theme.Palette.Gold;
        var rim = Color.Lerp(gold, Theme.Palette.Warning, 0.6f);

        // A fixed spread per coin: every burst looks the same, fanned upwards.
        float spread = (index + 0.5f) / CoinCount;
        float angle = MathF.PI * (1.1f + (0.8f * spread)) + (0.12f * MathF.Sin(index * 12.9898f));
        float speed = Speed * (0.55f + (0.45f * Frac(MathF.Sin(index * 78.233f) * 43758.5f)));
        var velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        var offset = (velocity * time) + new Vector2(0, 0.5f * Gravity * time * time);
        var p = center + (offset * scale);
        float r = CoinRadius * scale;
        renderer.FillCircle(p, r, rim.MultiplyAlpha(alpha * fade));
        renderer.FillCircle(p, r * 0.74f, gold.MultiplyAlpha(alpha * fade));
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
