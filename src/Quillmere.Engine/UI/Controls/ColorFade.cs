using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.UI.Controls;

/// <summary>A short colour transition of one widget, stepped by its owner's Update in real time.</summary>
internal sealed class ColorFade
{
    private Widget? _target;
    private Color _from;
    private Color _to;
    private float _elapsed;
    private float _duration;

    public bool IsMoving => _target is not null && _elapsed < _duration;

    /// <summary>Heads for <paramref name="to"/>; with no duration (or when already there) it lands at once.</summary>
    public void To(Widget? target, Color to, float duration)
    {
        if (target is null)
        {
            _target = null;
            return;
        }

        if (target == _target && to == _to && (IsMoving || target.Color == to))
        {
            return;
        }

        _target = target;
        _from = target.Color;
        _to = to;
        _elapsed = 0;
        _duration = duration;
        if (duration <= 0 || _from == to)
        {
            _duration = 0;
            target.Color = to;
        }
    }

    /// <summary>Advances the fade; answers true while it still moves.</summary>
    public bool Step(float seconds)
    {
        if (!IsMoving)
        {
            return false;
        }

        _elapsed = Math.Min(_duration, _elapsed + seconds);
        float t = _elapsed / _duration;
        t = t * t * (3 - (2 * t)); // smoothstep: gentle at both ends
        _target!.Color = _elapsed >= _duration ? _to : Color.Lerp(_from, _to, t);
        return IsMoving;
    }
}
