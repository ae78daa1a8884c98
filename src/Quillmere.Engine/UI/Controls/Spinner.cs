using System.Numerics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Look;

namespace Quillmere.Engine.UI.Controls;

/// <summary>
/// A busy indicator: a ring of dots whose brightness runs round the ring once per <see cref="Period"/>. It animates
/// (and asks for frames) only while it is active and visible.
/// </summary>
public class Spinner : Widget
{
    private float _phase;

    public Spinner()
    {
        Size = new Vector2(96, 96);
        Color = Theme.Palette.Accent;
    }

    public int DotCount { get; set; } = 10;

    /// <summary>Seconds for the bright dot to go once round.</summary>
    public float Period { get; set; } = Theme.Motion.SpinnerPeriod;

    /// <summary>Alpha of the dimmest dot relative to the brightest.</summary>
    public float MinimumAlpha { get; set; } = 0.15f;

    /// <summary>Where the animation is, 0–1 of a turn.</summary>
    public float Phase => _phase;

    private int Head => (int)(_phase * Math.Max(3, DotCount)) % Math.Max(3, DotCount);

    protected internal override void Update()
    {
        base.Update();
        if (FinalAlpha <= 0 || Period <= 0)
        {
            return;
        }

        int head = Head;
        _phase = (_phase + (Clock.UnscaledDeltaTime / Period)) % 1f;
        if (Head != head)
        {
            Changed(); // the picture only moves when the bright dot steps on
        }

        Host.RequestFrame();
    }

    protected internal override void OnDraw(IRenderer renderer, float alpha)
    {
        RectF r = WorldRect;
        int n = Math.Max(3, DotCount);
        float size = MathF.Min(r.Width, r.Height);
        float dot = size * 0.09f;
        float ring = (size / 2) - dot;
        Vector2 c = r.Center;
        int head = Head;
        for (int i = 0; i < n; i++)
        {
            float angle = (MathF.Tau * i / n) - (MathF.PI / 2);
            int behind = ((head - i) % n + n) % n;
            float a = MinimumAlpha + ((1 - MinimumAlpha) * (1 - ((float)behind / n)));
            var p = c + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * ring);
            renderer.FillCircle(p, dot, Color.MultiplyAlpha(alpha * a));
        }
    }
}
