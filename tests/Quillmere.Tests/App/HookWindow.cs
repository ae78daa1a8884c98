/*
 * Provides a window with nothing but a title, whose overridden hooks write their name and time
 * into two lists. Tests build it under a parent, optionally without its slide or scale animation,
 * then toggle ShowPanel and compare the lists with the expected order.
 */
using Components.Windows;
using Quillmere.Engine;

namespace Quillmere.Tests.App;

/// <summary>A bare window that notes its hooks with the time they ran.</summary>
internal sealed class HookWindow : ModalWindowPanel
{
    public List<string> Hooks { get; } = [];

    public List<(string Hook, double Time)> Timed { get; } = [];

    public static HookWindow Build(SceneObject parent, string name = "HookWindowPopup", bool withSlide = true, bool withScale = true)
    {
        var window = new HookWindow();
        var frame = WindowChrome.Build(parent, name, window);
        WindowChrome.Stack(frame, [WindowChrome.Text(WindowChrome.Title(frame, "Hooks"))]);
        if (!withSlide)
        {
            // Removing the tween component, rather than disabling it, makes the panel find no
            // slide at all.
            frame.Window.GetComponent<Quillmere.Engine.UI.Tweens.TweenPosition>()!.DestroyComponent();
        }

        if (!withScale)
        {
            // Without a target the panel has nothing to scale.
            window.AnimateTarget = null;
        }

        // Starts hidden, so that only ShowPanel brings it up.
        frame.Root.SetActive(false);
        return window;
    }

    private void Note(string hook)
    {
        Hooks.Add(hook);
        // Unscaled time is also what the tests take as their starting point, so the two can be
        // subtracted.
        Timed.Add((hook, Clock.UnscaledTime));
    }

    protected override void OnOpenPanel() => Note("OnOpenPanel");

    protected override void OnOpenAnimationComplete() => Note("OnOpenAnimationComplete");

    protected override void OnOpenFinish() => Note("OnOpenFinish");

    protected override void OnClosedAnimationComplete() => Note("OnClosedAnimationComplete");

    protected override void OnClosePanel() => Note("OnClosePanel");
}
