using System.Collections;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI.Look;

namespace Quillmere.Engine.UI.Images;

public enum SpriteType
{
    /// <summary>The sprite stretched over the widget.</summary>
    Simple,

    /// <summary>A nine-patch: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,

    /// <summary>Only <see cref="Sprite.FillAmount"/> of the sprite is drawn (progress bars, timers).</summary>
    Filled,
}

public enum FillDirection
{
    /// <summary>Fills from the left edge (from the right with <see cref="Sprite.InvertFill"/>).</summary>
    Horizontal,

    /// <summary>Fills from the bottom edge (from the top with <see cref="Sprite.InvertFill"/>).</summary>
    Vertical,
}

/// <summary>Draws a sprite of an atlas by name, tinted by the widget's colour.</summary>
public class Sprite : Widget
{
    /// <summary>Sweeps after the shine is switched on and after each input; a screen nobody touches stops moving.</summary>
    public const int SweepsWhileAbout = 3;

    private Atlas? _atlas;
    private string? _spriteName;
    private SpriteType _type;
    private float _fillAmount = 1;
    private bool _shine;
    private double _shineStart = double.NaN;
    private bool _shineResting;
    private bool _sweeping;
    private double _inputSeen;
    private long _firstSweep;
    private long _lastSweep;
    private long _timerSweep;
    private Routine? _nextSweep;

    public Atlas? Atlas
    {
        get => _atlas;
        set
        {
            _atlas = value;
            Changed();
        }
    }

    public string? SpriteName
    {
        get => _spriteName;
        set
        {
            _spriteName = value;
            Changed();
        }
    }

    public SpriteType Type
    {
        get => _type;
        set
        {
            _type = value;
            Changed();
        }
    }

    public FillDirection FillDirection { get; set; }

    public bool InvertFill { get; set; }

    /// <summary>The drawn share of a <see cref="SpriteType.Filled"/> sprite, 0–1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (!v.Equals(_fillAmount))
            {
                _fillAmount = v;
                Changed();
            }
        }
    }

    /// <summary>Whether a sliced sprite draws its centre patch (off for frames and outlines).</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>
    /// A band of light that sweeps across the sprite once every <see cref="Theme.Motion.ShinePeriod"/> while on, to
    /// draw the eye to it; the first sweep starts as it is switched on. It sweeps only while the player is about: for
    /// <see cref="SweepsWhileAbout"/> sweeps after it is switched on and after the latest input, then it rests until
    /// the next input, when the next sweep on its rhythm comes. The band is clipped to the sprite's rectangle, not to
    /// its shape, so it suits sprites that fill their rectangle (buttons, badges).
    /// </summary>
    public bool Shine
    {
        get => _shine;
        set
        {
            if (value != _shine)
            {
                _shine = value;
                _shineStart = double.NaN;
                _shineResting = false;
                _sweeping = false;
                StopRoutine(_nextSweep);
                _nextSweep = null;
                Changed();
            }
        }
    }

    /// <summary>The current sprite's data, or null when the atlas or the name is missing.</summary>
    public AtlasSprite? Current => _atlas is not null && _spriteName is not null && _atlas.TryGetSprite(_spriteName, out var s) ? s : null;

    /// <summary>Sizes the widget to the sprite's natural size.</summary>
    public void MakePixelPerfect()
    {
        if (Current is { } s && _atlas is not null)
        {
            Size = s.SizeIn(_atlas);
        }
    }

    protected internal override void OnDraw(IRenderer renderer, float alpha)
    {
        if (Current is not { } sprite || _atlas is null)
        {
            return;
        }

        RectF dest = WorldRect;
        if (dest.IsEmpty)
        {
            return;
        }

        Color tint = Color.MultiplyAlpha(alpha);
        Texture texture = _atlas.Texture;
        switch (_type)
        {
            case SpriteType.Sliced when !sprite.Border.IsZero:
                var scale = SceneObject.LossyScale;
                foreach (var (source, target) in NineSlice.Pieces(sprite.Rect, sprite.Border, dest, MathF.Abs(scale.X) / _atlas.PixelsPerUnit, MathF.Abs(scale.Y) / _atlas.PixelsPerUnit, FillCenter))
                {
                    renderer.DrawTexture(texture, source, target, tint);
                }

                break;
            case SpriteType.Filled:
                if (_fillAmount > 0)
                {
                    var (source, target) = Fill(sprite.Rect, dest);
                    renderer.DrawTexture(texture, source, target, tint);
                }

                break;
            default:
                renderer.DrawTexture(texture, sprite.Rect, dest, tint);
                break;
        }

        if (_shine)
        {
            DrawShine(renderer, dest, alpha);
        }
    }

    protected internal override void Update()
    {
        base.Update();
        if (!_shine)
        {
            return;
        }

        double now = Clock.UnscaledTime;
        double period = Theme.Motion.ShinePeriod;
        double input = Host.Input.LastEventsTime;
        if (double.IsNaN(_shineStart))
        {
            _shineStart = now;
            _firstSweep = 0;
            _lastSweep = SweepsWhileAbout - 1;
            _inputSeen = input;
        }
        else if (!input.Equals(_inputSeen))
        {
            // The player is about: the next sweep on the rhythm and the ones after it play. A band never starts
            // mid-way, and one already under way carries on.
            _inputSeen = input;
            long next = (long)Math.Ceiling((input - _shineStart) / period);
            if (next > _lastSweep + 1)
            {
                _firstSweep = next;
            }

            _lastSweep = Math.Max(_lastSweep, next + SweepsWhileAbout - 1);
        }

        long sweep = (long)Math.Floor((now - _shineStart) / period);
        double into = now - _shineStart - (sweep * period);
        _sweeping = sweep >= _firstSweep && sweep <= _lastSweep && into < period * Theme.Motion.ShineSweepShare;
        if (_sweeping)
        {
            // The band moves with the clock, so every frame of a sweep is drawn.
            _shineResting = false;
            Changed();
            Host.RequestFrame();
            return;
        }

        // At rest nothing moves: one picture without the band, then no frames until the next sweep is due (a frame
        // every slot here kept an idle screen redrawing in full), and none at all once the player has gone.
        if (!_shineResting)
        {
            Changed();
            _shineResting = true;
        }

        if (sweep + 1 > _lastSweep)
        {
            StopRoutine(_nextSweep);
            _nextSweep = null;
        }
        else if (_nextSweep is not { IsRunning: true } || _timerSweep != sweep + 1)
        {
            StopRoutine(_nextSweep);
            _timerSweep = sweep + 1;
            _nextSweep = StartRoutine(FrameAfter((float)(period - into)));
        }
    }

    private IEnumerator FrameAfter(float seconds)
    {
        yield return Wait.Realtime(seconds);
        Host.RequestFrame();
    }

    /// <summary>The band crosses during the first part of each period and rests off the sprite for the rest.</summary>
    private void DrawShine(IRenderer renderer, RectF dest, float alpha)
    {
        if (!_sweeping)
        {
            return;
        }

        float period = Theme.Motion.ShinePeriod;
        float t = (float)((Clock.UnscaledTime - _shineStart) % period) / (period * Theme.Motion.ShineSweepShare);
        if (t >= 1)
        {
            return;
        }

        float band = dest.Width * 0.22f;
        float x = dest.X - (2 * band) + ((dest.Width + (3 * band)) * t);
        renderer.PushClip(dest);
        renderer.FillRect(new RectF(x - (band / 2), dest.Y, band * 2, dest.Height), Color.White.WithAlpha(0.16f * alpha));
        renderer.FillRect(new RectF(x, dest.Y, band, dest.Height), Color.White.WithAlpha(0.28f * alpha));
        renderer.PopClip();
    }

    private (RectF Source, RectF Target) Fill(RectF source, RectF dest)
    {
        float a = _fillAmount;
        if (FillDirection == FillDirection.Horizontal)
        {
            float sw = source.Width * a, dw = dest.Width * a;
            return InvertFill
                ? (source with { X = source.Right - sw, Width = sw }, dest with { X = dest.Right - dw, Width = dw })
                : (source with { Width = sw }, dest with { Width = dw });
        }

        float sh = source.Height * a, dh = dest.Height * a;
        return InvertFill
            ? (source with { Height = sh }, dest with { Height = dh })
            : (source with { Y = source.Bottom - sh, Height = sh }, dest with { Y = dest.Bottom - dh, Height = dh });
    }
}
