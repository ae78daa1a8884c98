using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI;

/// <summary>A flat rectangle with rounded corners and an optional border, drawn as vectors so it is crisp at any size.</summary>
public class Box : Widget
{
    private float _cornerRadius;
    private float _borderWidth;
    private Color _borderColor = Color.Transparent;

    /// <summary>Corner radius in UI units; it never exceeds half the shorter side (a pill).</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set
        {
            _cornerRadius = Math.Max(0, value);
            Changed();
        }
    }

    public float BorderWidth
    {
        get => _borderWidth;
        set
        {
            _borderWidth = Math.Max(0, value);
            Changed();
        }
    }

    public Color BorderColor
    {
        get => _borderColor;
        set
        {
            _borderColor = value;
            Changed();
        }
    }

    /// <summary>Makes the radius half the height, so the ends are semicircles.</summary>
    public bool Pill { get; set; }

    protected internal override void OnDraw(IRenderer renderer, float alpha)
    {
        RectF rect = WorldRect;
        if (rect.IsEmpty)
        {
            return;
        }

        float scale = MathF.Abs(SceneObject.LossyScale.Y);
        float radius = Math.Min(Pill ? float.MaxValue : _cornerRadius * scale, Math.Min(rect.Width, rect.Height) / 2);
        Color fill = Color.MultiplyAlpha(alpha);
        if (fill.A > 0)
        {
            renderer.FillRoundedRect(rect, radius, fill);
        }

        Color border = _borderColor.MultiplyAlpha(alpha * Color.A);
        if (_borderWidth > 0 && border.A > 0)
        {
            renderer.StrokeRoundedRect(rect, radius, _borderWidth * scale, border);
        }
    }
}
