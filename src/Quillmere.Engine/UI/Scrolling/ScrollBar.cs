using System.Numerics;
using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Scrolling;

public enum ScrollBarDirection
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A track with a thumb: <see cref="Value"/> 0–1 is the thumb's place (top or left at 0), <see cref="BarSize"/>
/// 0–1 its length as a share of the track. The widget's colour is the track's. With <see cref="Draggable"/> and a
/// <see cref="WidgetCollider"/> the player can press the track or drag the thumb.
/// </summary>
public sealed class ScrollBar : Widget, IPressHandler, IDragHandler
{
    private float _value;
    private float _barSize = 1;
    private float _grab;

    public ScrollBar()
    {
        Color = new Color(0, 0, 0, 0.12f);
    }

    public ScrollBarDirection Direction { get; set; } = ScrollBarDirection.Vertical;

    public Color ThumbColor { get; set; } = new(0, 0, 0, 0.45f);

    public bool Draggable { get; set; } = true;

    /// <summary>Draws nothing while the thumb fills the track (nothing to scroll).</summary>
    public bool HideWhenFull { get; set; } = true;

    public float Value
    {
        get => _value;
        set
        {
            value = Math.Clamp(value, 0, 1);
            if (value.Equals(_value))
            {
                return;
            }

            _value = value;
            Changed();
            ValueChanged?.Invoke(this);
        }
    }

    public float BarSize
    {
        get => _barSize;
        set
        {
            _barSize = Math.Clamp(value, 0, 1);
            Changed();
        }
    }

    /// <summary>The thumb's length never drops below this many UI units, so it stays easy to grab.</summary>
    public float MinimumThumbLength { get; set; } = 24;

    public event Action<ScrollBar>? ValueChanged;

    public RectF ThumbRect
    {
        get
        {
            var track = WorldRect;
            bool vertical = Direction == ScrollBarDirection.Vertical;
            float length = vertical ? track.Height : track.Width;
            float thumb = Math.Min(length, Math.Max(MinimumThumbLength, length * _barSize));
            float start = (length - thumb) * _value;
            return vertical ? new RectF(track.X, track.Y + start, track.Width, thumb) : new RectF(track.X + start, track.Y, thumb, track.Height);
        }
    }

    public void OnPress(PointerEventData e)
    {
        if (!Draggable)
        {
            return;
        }

        float p = Along(e.WorldPosition);
        var thumb = ThumbRect;
        float thumbStart = Direction == ScrollBarDirection.Vertical ? thumb.Top : thumb.Left;
        float thumbLength = Direction == ScrollBarDirection.Vertical ? thumb.Height : thumb.Width;
        // Grabbing the thumb keeps the grip point under the pointer; pressing the track centres the thumb there.
        _grab = p >= thumbStart && p <= thumbStart + thumbLength ? p - thumbStart : thumbLength / 2;
        MoveThumbTo(p);
    }

    public void OnDrag(PointerEventData e)
    {
        if (Draggable)
        {
            MoveThumbTo(Along(e.WorldPosition));
        }
    }

    protected internal override void OnDraw(IRenderer renderer, float alpha)
    {
        if (HideWhenFull && _barSize >= 1)
        {
            return;
        }

        var track = WorldRect;
        float radius = Math.Min(track.Width, track.Height) / 2;
        renderer.FillRoundedRect(track, radius, Color.MultiplyAlpha(alpha));
        renderer.FillRoundedRect(ThumbRect, radius, ThumbColor.MultiplyAlpha(alpha));
    }

    private void MoveThumbTo(float pointer)
    {
        var track = WorldRect;
        var thumb = ThumbRect;
        bool vertical = Direction == ScrollBarDirection.Vertical;
        float free = vertical ? track.Height - thumb.Height : track.Width - thumb.Width;
        if (free <= 0)
        {
            return;
        }

        float start = vertical ? track.Top : track.Left;
        Value = (pointer - _grab - start) / free;
    }

    private float Along(Vector2 world) => Direction == ScrollBarDirection.Vertical ? world.Y : world.X;
}
