using System.Numerics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Crossword.Hints;

/// <summary>
/// The small burst of a pressed hint button: sparks fly out from the widget's centre and fade, on the host clock.
/// <see cref="Play"/> starts it from the beginning.
/// </summary>
public sealed class StarTouch : Widget
{
    private float _time;
    private bool _playing;

    public int SparkCount { get; set; } = 10;

    /// <summary>How far the sparks fly, in UI units.</summary>
    public float Reach { get; set; } = 90;

    public float SparkRadius { get; set; } = 9;

    public float Lifetime { get; set; } = 0.45f;

    public bool IsPlaying => _playing;

    public void Play()
    {
        SceneObject.SetActive(true);
        _time = 0;
        _playing = true;
        Changed();
    }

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
        if (_time >= Lifetime)
        {
            _playing = false;
            SceneObject.SetActive(false);
        }
    }

    protected override void OnDraw(IRenderer renderer, float alpha)
    {
        if (!_playing)
        {
            return;
        }

        float t = Math.Clamp(_time / Lifetime, 0, 1);
        float eased = 1 - ((1 - t) * (1 - t));
        float scale = MathF.Abs(SceneObject.LossyScale.Y);
        Vector2 center = WorldRect.Center;
        for (int i = 0; i < SparkCount; i++)
        {
            float angle = MathF.Tau * i / SparkCount;
            var p = center + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Reach * eased * scale);
            Color color = i % 2 == 0 ? Theme.Palette.Gold : Theme.Palette.Accent;
            renderer.FillCircle(p, SparkRadius * (1 - (0.6f * t)) * scale, color.MultiplyAlpha(alpha * (1 - t)));
        }
    }
}
