using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Look;

namespace Quillmere.Engine.UI.Controls;

/// <summary>
/// An on/off value flipped by a click. Toggles with the same non-zero <see cref="Group"/> are exclusive: turning one
/// on turns the others off, and clicking the one that is on keeps it on unless <see cref="AllowNone"/>. The
/// <see cref="Checkmark"/> shows while on; the <see cref="Background"/> takes the on or off colour.
/// A widget collider is added when the object has none.
/// </summary>
public class Toggle : Component, IClickHandler
{
    private readonly ColorFade _checkFade = new();
    private readonly ColorFade _backgroundFade = new();
    private bool _value;
    private bool _live;

    /// <summary>Called in order after every change of <see cref="Value"/>.</summary>
    public CallbackList<Toggle> OnChange { get; } = new();

    public bool Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Toggles of one group (same number, same host) are exclusive; 0 is no group.</summary>
    public int Group { get; set; }

    /// <summary>Whether the toggle of a group that is on may be clicked off, leaving none on.</summary>
    public bool AllowNone { get; set; }

    public bool IsEnabled { get; set; } = true;

    /// <summary>Shown (full alpha) while on, hidden (alpha 0) while off.</summary>
    public Widget? Checkmark { get; set; }

    /// <summary>Takes <see cref="OnColor"/> or <see cref="OffColor"/>.</summary>
    public Widget? Background { get; set; }

    public Color OnColor { get; set; } = Theme.Palette.Accent;

    public Color OffColor { get; set; } = Theme.Palette.Rule;

    public float Duration { get; set; } = Theme.Motion.Fast;

    /// <summary>Sets the value; with <paramref name="notify"/> false the change list is not called (for loading saved state).</summary>
    public void Set(bool value, bool notify = true)
    {
        if (_value == value)
        {
            return;
        }

        _value = value;
        if (value && Group != 0 && _live)
        {
            foreach (var other in Host.FindObjectsOfType<Toggle>())
            {
                if (other != this && other.Group == Group && other._value)
                {
                    other.Set(false, notify);
                }
            }
        }

        Refresh(instant: false);
        if (notify)
        {
            OnChange.Invoke(this, _live ? Logger : null);
        }
    }

    void IClickHandler.OnClick(PointerEventData e)
    {
        if (!IsEnabled)
        {
            return;
        }

        if (_value && Group != 0 && !AllowNone)
        {
            return;
        }

        Value = !_value;
    }

    protected internal override void OnEnable()
    {
        Button.EnsureCollider(SceneObject);
        _live = true;
        Refresh(instant: true);
    }

    protected internal override void OnDisable() => _live = false;

    protected internal override void Update()
    {
        float dt = Clock.UnscaledDeltaTime;
        if (_checkFade.Step(dt) | _backgroundFade.Step(dt))
        {
            Host.RequestFrame();
        }
    }

    private void Refresh(bool instant)
    {
        if (!_live)
        {
            return;
        }

        float duration = instant ? 0 : Duration;
        if (Checkmark is not null)
        {
            _checkFade.To(Checkmark, Checkmark.Color.WithAlpha(_value ? 1 : 0), duration);
        }

        if (Background is not null)
        {
            _backgroundFade.To(Background, _value ? OnColor : OffColor, duration);
        }

        if (_checkFade.IsMoving || _backgroundFade.IsMoving)
        {
            Host.RequestFrame();
        }
    }
}
