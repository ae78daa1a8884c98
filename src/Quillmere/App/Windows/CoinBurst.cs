using System.Numerics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Components;

/// <summary>
/// A burst of gold coins thrown up and out from the widget's centre, falling and fading on the host clock: the
/// reward effect. <see cref="Play"/> starts a burst, <see cref="Pause"/> freezes it; <see cref="Finished"/> is
/// called once when the last coin has faded.
/// </summary>
public sealed class CoinBurst : Widget
{
    private const float Gravity = 2600;
    private float _time;
    private bool _playing;
    private bool _finishedCalled;

    public int CoinCount { get; set; } = 14;

    /// <summary>Radius of one coin in UI units.</summary>
    public float CoinRadius { get; set; } = 26;

    /// <summary>Launch speed of the fastest coin, in UI units a second.</summary>
    public float Speed { get; set; } = 1500;

    /// <summary>Seconds a coin lives; it fades over the last third.</summary>
    public float Lifetime { get; set; } = 1.4f;

    public bool IsPlaying => _playing;

    /// <summary>Seconds since the burst began.</summary>
    public float Time => _time;

    public Action? Finished { get; set; }

    public void Play()
    {
        _time = 0;
        _playing = true;
        _finishedCalled = false;
        Changed();
    }

    public void Pause() => _playing = false;

    protected override void Update()
    {
        base.Update();
        if (!_playing)
        {
            return;
        }

        _time += Clock.DeltaTime;
        Changed();
        Host.RequestFrame();
        if (_time >= Lifetime && !_finishedCalled)
        {
            _finishedCalled = true;
            _playing = false;
            Finished?.Invoke();
        }
    }

    protected override void OnDraw(IRenderer renderer, float alpha)
    {
        if (_time >= Lifetime)
        {
            return;
        }

        var center = WorldRect.Center;
        float scale = MathF.Abs(SceneObject.LossyScale.Y);
        float fade = Math.Clamp((Lifetime - _time) / (Lifetime / 3), 0, 1);
        var gold = Theme.Palette.Gold;
        var rim = Color.Lerp(gold, Theme.Palette.Warning, 0.6f);
        for (int i = 0; i < CoinCount; i++)
        {
            // A fixed spread per coin: every burst looks the same, fanned upwards.
            float spread = (i + 0.5f) / CoinCount;
            float angle = MathF.PI * (1.1f + (0.8f * spread)) + (0.12f * MathF.Sin(i * 12.9898f));
            float speed = Speed * (0.55f + (0.45f * Frac(MathF.Sin(i * 78.233f) * 43758.5f)));
            var velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            var offset = (velocity * _time) + new Vector2(0, 0.5f * Gravity * _time * _time);
            var p = center + (offset * scale);
            float r = CoinRadius * scale;
            renderer.FillCircle(p, r, rim.MultiplyAlpha(alpha * fade));
            renderer.FillCircle(p, r * 0.74f, gold.MultiplyAlpha(alpha * fade));
        }
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
