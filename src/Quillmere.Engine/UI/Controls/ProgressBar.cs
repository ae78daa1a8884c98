using System.Numerics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Quillmere.Engine.UI.Controls;

/// <summary>
/// Shows a value from 0 to 1. With no <see cref="Foreground"/> it draws a rounded track and fill itself; with one it
/// drives it: a filled sprite gets the value as its fill amount, any other widget is sized to that share of the bar's
/// width from its left edge. An optional <see cref="Thumb"/> is centred on the fill's end.
/// </summary>
public class ProgressBar : Widget
{
    private float _value;

    public ProgressBar()
    {
        Height = Theme.Metrics.ProgressHeight;
        Color = Theme.Palette.Sunken;
    }

    /// <summary>Called after every change of <see cref="Value"/>.</summary>
    public CallbackList<ProgressBar> OnChange { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (v.Equals(_value))
            {
                return;
            }

            _value = v;
            Apply();
            Changed();
            OnChange.Invoke(this);
        }
    }

    /// <summary>The colour of the fill the bar draws itself (the widget colour is the track's).</summary>
    public Color FillColor { get; set; } = Theme.Palette.Accent;

    public Widget? Foreground { get; set; }

    public Widget? Thumb { get; set; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Apply();
    }

    protected override void OnSizeChanged() => Apply();

    protected internal override void OnDraw(IRenderer renderer, float alpha)
    {
        if (Foreground is not null)
        {
            return;
        }

        RectF track = WorldRect;
        if (track.IsEmpty)
        {
            return;
        }

        float radius = track.Height / 2;
        renderer.FillRoundedRect(track, radius, Color.MultiplyAlpha(alpha));
        float width = track.Width * _value;
        if (width <= 0)
        {
            return;
        }

        Color fill = FillColor.MultiplyAlpha(alpha * Color.A);
        if (width >= track.Height)
        {
            renderer.FillRoundedRect(track with { Width = width }, radius, fill);
            return;
        }

        // Shorter than its own height: a pill cut to the value, so the start stays round and the bar never overshoots.
        renderer.PushClip(track with { Width = width });
        renderer.FillRoundedRect(track with { Width = track.Height }, radius, fill);
        renderer.PopClip();
    }

    private void Apply()
    {
        if (Foreground is Sprite { Type: SpriteType.Filled } filled)
        {
            filled.FillAmount = _value;
        }
        else if (Foreground is not null)
        {
            Foreground.Pivot = new Vector2(0, Foreground.Pivot.Y);
            Foreground.SceneObject.Position = new Vector2(WorldRect.Left, Foreground.SceneObject.Position.Y);
            Foreground.Width = Width * _value;
        }

        if (Thumb is not null)
        {
            RectF r = WorldRect;
            Thumb.SceneObject.Position = new Vector2(r.Left + (r.Width * _value), r.Center.Y) + ((Thumb.Pivot - new Vector2(0.5f)) * Thumb.Size * Thumb.SceneObject.LossyScale);
        }
    }
}
