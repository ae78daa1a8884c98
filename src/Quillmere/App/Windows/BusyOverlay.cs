using System.Collections;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Tweens;

namespace Components.Windows;

/// <summary>
/// The busy overlay: a nearly clear full-screen blocker that takes every press at once, darkens after
/// <see cref="DelayBlocker"/> and then, after <see cref="DelaySpinner"/>, shows the spinner plate with a halo that
/// blinks (0.4 s on, 0.4 s off) for as long as the overlay lives.
/// </summary>
public class BusyOverlay : Component
{
    /// <summary>Above every window, so nothing can be pressed while it is shown.</summary>
    public const int PANEL_DEPTH = 100_000;

    public const float BLOCKER_ALPHA_WAITING = 0.01f;

    private Routine? _blink;

    /// <summary>The blinking part of the spinner (a halo round the plate).</summary>
    public Widget? busyOverlayImage_01 { get; set; }

    /// <summary>The spinner's steady part (a plate with the turning dots).</summary>
    public Widget? busyOverlayImage_02 { get; set; }

    /// <summary>The full-screen dimmer that also takes every press.</summary>
    public Widget? Blocker { get; set; }

    public float animTime { get; set; } = 0.4f;

    public float DelayBlocker { get; set; } = 0.5f;

    public float DelaySpinner { get; set; } = 0.5f;

    public TweenScale? scale { get; private set; }

    /// <summary>The alpha the blocker takes once it darkens (the veil colour's own alpha).</summary>
    public float DarkAlpha { get; set; } = Theme.Palette.BusyVeil.A;

    /// <summary>Builds an overlay under <paramref name="parent"/>; it starts its timeline on its first frame.</summary>
    public static BusyOverlay Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var resources = UIResources.For(parent.Host);
        var atlas = resources.Atlas("ui");
        var root = parent.CreateChild("BusyOverlaySysMsgPopup");
        root.AddComponent(new Panel { Depth = PANEL_DEPTH });

        var blocker = root.CreateChild("Blocker").AddComponent(new Box { Color = Theme.Palette.BusyVeil, Depth = 0 });
        WindowChrome.FillScreen(blocker, parent);
        blocker.SceneObject.AddComponent(new WidgetCollider());

        var halo = root.CreateChild("Halo").AddComponent(new Sprite { Atlas = atlas, SpriteName = "ring", Color = Theme.Palette.Accent.WithAlpha(0.35f), Size = new Vector2(272), Depth = 1 });
        var plate = root.CreateChild("Plate").AddComponent(new Box { Color = Theme.Palette.Surface, CornerRadius = Theme.Radius.Window, Size = new Vector2(208), Depth = 2 });
        plate.SceneObject.CreateChild("Spinner").AddComponent(new Quillmere.Engine.UI.Controls.Spinner { Size = new Vector2(112), Depth = 3 });

        var tween = root.AddComponent(new TweenScale());
        tween.Enabled = false;
        return root.AddComponent(new BusyOverlay { Blocker = blocker, busyOverlayImage_01 = halo, busyOverlayImage_02 = plate });
    }

    /// <summary>The blocker darkens, the spinner is hidden, and the spinner is due <see cref="DelaySpinner"/> later.</summary>
    public void DisplayBlocker()
    {
        if (Blocker is not null)
        {
            Blocker.Alpha = DarkAlpha;
        }

        Show(busyOverlayImage_01, false);
        Show(busyOverlayImage_02, false);
        Invoke(DisplaySpinner, DelaySpinner);
    }

    public void DisplaySpinner()
    {
        Show(busyOverlayImage_02, true);
        StopRoutine(_blink);
        _blink = StartRoutine(AnimateSpinner());
    }

    /// <summary>Stops the blinking with its part hidden; the steady part stays as it is.</summary>
    public void HideSpinner()
    {
        StopRoutine(_blink);
        _blink = null;
        Show(busyOverlayImage_01, false);
    }

    public IEnumerator AnimateSpinner() => SpinnerBlink.Run(busyOverlayImage_01, animTime);

    protected override void Awake() => scale = SceneObject.GetComponent<TweenScale>();

    protected override void Start()
    {
        if (Blocker is not null)
        {
            Blocker.Alpha = BLOCKER_ALPHA_WAITING;
        }

        // Nothing of the spinner shows before the blocker has darkened.
        Show(busyOverlayImage_01, false);
        Show(busyOverlayImage_02, false);
        Invoke(DisplayBlocker, DelayBlocker);
    }

    private static void Show(Widget? widget, bool shown) => widget?.SceneObject.SetActive(shown);
}
