using Quillmere.Engine.Input;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Quillmere.Engine.UI.Controls;

/// <summary>
/// Makes its object clickable. A click (or Enter, for a button marked <see cref="EnterKey"/>) calls the
/// <see cref="OnClick"/> list in order with the clicked button. Its <see cref="Target"/> widget shows the state
/// (normal, hover, pressed, disabled) as a colour and, for a sprite, optionally as a sprite name; a
/// <see cref="Label"/> follows with the look's text colours. A widget collider is added when the object has none.
/// </summary>
public class Button : Component, IPressHandler, IReleaseHandler, IClickHandler, IHoverHandler
{
    private readonly ColorFade _fade = new();
    private readonly ColorFade _labelFade = new();
    private bool _enabled = true;
    private bool _pressed;
    private bool _hovered;
    private bool _live;
    private Theme.ControlLook _look = Theme.Primary;

    /// <summary>Called in order on every click with the clicked button.</summary>
    public CallbackList<Button> OnClick { get; } = new();

    /// <summary>The widget that shows the state; the widget on this object when not set.</summary>
    public Widget? Target { get; set; }

    /// <summary>Text inside the button; it takes the look's text colour.</summary>
    public Label? Label { get; set; }

    /// <summary>The colours of each state; setting it sets the four state colours.</summary>
    public Theme.ControlLook Look
    {
        get => _look;
        set
        {
            _look = value ?? throw new ArgumentNullException(nameof(value));
            NormalColor = value.Normal;
            HoverColor = value.Hover;
            PressedColor = value.Pressed;
            DisabledColor = value.Disabled;
            Refresh(instant: true);
        }
    }

    public Color NormalColor { get; set; } = Theme.Primary.Normal;

    public Color HoverColor { get; set; } = Theme.Primary.Hover;

    public Color PressedColor { get; set; } = Theme.Primary.Pressed;

    public Color DisabledColor { get; set; } = Theme.Primary.Disabled;

    /// <summary>Sprite names for each state when <see cref="Target"/> is a sprite; null keeps the sprite as it is.</summary>
    public string? NormalSprite { get; set; }

    public string? HoverSprite { get; set; }

    public string? PressedSprite { get; set; }

    public string? DisabledSprite { get; set; }

    /// <summary>Seconds a change of state takes to show.</summary>
    public float Duration { get; set; } = Theme.Motion.Fast;

    /// <summary>The default button: Enter and the keypad's Enter click it while it is active and enabled.</summary>
    public bool EnterKey { get; set; }

    /// <summary>A disabled button shows the disabled look and ignores clicks and Enter.</summary>
    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!value)
            {
                _pressed = false;
            }

            Refresh(instant: false);
        }
    }

    public ControlState State => !_enabled ? ControlState.Disabled : _pressed ? ControlState.Pressed : _hovered ? ControlState.Hover : ControlState.Normal;

    private Widget? StateWidget => Target ?? SceneObject.GetComponent<Widget>();

    /// <summary>Clicks the button as the player would: nothing happens when it is disabled or inactive.</summary>
    public void Click()
    {
        if (_enabled && IsActiveAndEnabled)
        {
            OnClick.Invoke(this, Logger);
        }
    }

    void IPressHandler.OnPress(PointerEventData e)
    {
        if (_enabled)
        {
            _pressed = true;
            Refresh(instant: false);
        }
    }

    void IReleaseHandler.OnRelease(PointerEventData e)
    {
        _pressed = false;
        Refresh(instant: false);
    }

    void IClickHandler.OnClick(PointerEventData e) => Click();

    void IHoverHandler.OnHover(bool isOver, PointerEventData e)
    {
        _hovered = isOver;
        Refresh(instant: false);
    }

    protected internal override void OnEnable()
    {
        EnsureCollider(SceneObject);
        _live = true;
        _pressed = false;
        _hovered = false;
        Refresh(instant: true);
    }

    protected internal override void Start()
    {
        EnsureCollider(SceneObject);
        Refresh(instant: true);
    }

    protected internal override void OnDisable() => _live = false;

    protected internal override void Update()
    {
        float dt = Clock.UnscaledDeltaTime;
        if (_fade.Step(dt) | _labelFade.Step(dt))
        {
            Host.RequestFrame();
        }

        if (EnterKey && _enabled && (Input.WasKeyPressed(Key.Enter) || Input.WasKeyPressed(Key.KeypadEnter)) && !InputField.IsSubmitFocused(Host))
        {
            Click();
        }
    }

    /// <summary>Adds a widget collider to an object with a widget and no collider.</summary>
    internal static void EnsureCollider(SceneObject obj)
    {
        if (obj.GetComponent<BoxCollider2D>() is null && obj.GetComponent<Widget>() is not null)
        {
            obj.AddComponent(new WidgetCollider());
        }
    }

    private void Refresh(bool instant)
    {
        if (!_live)
        {
            return;
        }

        ControlState state = State;
        Color color = state switch
        {
            ControlState.Hover => HoverColor,
            ControlState.Pressed => PressedColor,
            ControlState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        float duration = instant ? 0 : Duration;
        Widget? widget = StateWidget;
        _fade.To(widget, color, duration);
        if (widget is Sprite sprite)
        {
            string? name = state switch
            {
                ControlState.Hover => HoverSprite,
                ControlState.Pressed => PressedSprite,
                ControlState.Disabled => DisabledSprite,
                _ => NormalSprite,
            } ?? NormalSprite;
            if (name is not null)
            {
                sprite.SpriteName = name;
            }
        }

        if (Label is not null)
        {
            _labelFade.To(Label, state == ControlState.Disabled ? _look.DisabledText : _look.Text, duration);
        }

        if (_fade.IsMoving || _labelFade.IsMoving)
        {
            Host.RequestFrame();
        }
    }
}
