using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Input;

namespace Components.Windows;

/// <summary>
/// The open windows in the order they opened, on the popup camera. The top window takes Escape (its
/// <see cref="ModalWindowPanel.onPressEvent"/>) and Enter (its Enter action) before anything else reads the keys, so
/// the windows under it, the screen and the controller never see them. While input is blocked (the busy overlay is
/// shown), or while the top window is already closing, both keys are taken and nothing acts on them: a second Enter
/// must not run a window's action again on its way out.
/// </summary>
public sealed class PopupStack : Component, IKeyInterceptor
{
    /// <summary>Windows take keys before any other interceptor of the app.</summary>
    public const int KEY_PRIORITY = 1000;

    /// <summary>The open windows, oldest first; the last is the top.</summary>
    public List<ModalWindowPanel> Popups { get; } = [];

    /// <summary>While this answers true the stack takes Escape and Enter and hands them to no window.</summary>
    public Func<bool>? IsInputBlocked { get; set; }

    public int KeyPriority => KEY_PRIORITY;

    public ModalWindowPanel? Top => Popups.Count > 0 ? Popups[^1] : null;

    public void PushPopup(ModalWindowPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (Popups.Contains(panel))
        {
            Logger.Error("Already have this popup: " + panel.SceneObject.Name);
            return;
        }

        if (KeptOff(panel))
        {
            return;
        }

        Popups.Add(panel);
    }

    public void PopPopup(ModalWindowPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (KeptOff(panel))
        {
            // Never pushed, so its closing has nothing to take off.
            return;
        }

        if (Popups.Count == 0)
        {
            Logger.Warning("trying to pop a popup off an empty queue");
        }
        else if (!Popups.Remove(panel))
        {
            Logger.Warning("popup: " + panel.SceneObject.Name + " isn't in the popup queue");
        }
    }

    public bool AnyPopupsOpen() => Popups.Count > 0;

    /// <summary>The exit window is never on the stack: it handles its own keys.</summary>
    private static bool KeptOff(ModalWindowPanel panel) => panel.SceneObject.Name.Contains("Exit", StringComparison.Ordinal);

    /// <summary>Enter went down in this frame: Return or the keypad's Enter.</summary>
    public bool IsEnterPressed() => Input.WasKeyPressed(Key.Enter) || Input.WasKeyPressed(Key.KeypadEnter);

    /// <summary>The highest panel depth among the open windows (0 for none), so a window opening goes above them.</summary>
    public int HighestDepth(ModalWindowPanel? except = null)
    {
        int highest = 0;
        foreach (var panel in Popups)
        {
            if (panel != except)
            {
                highest = Math.Max(highest, panel.WindowDepth);
            }
        }

        return highest;
    }

    public void InterceptKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (IsInputBlocked?.Invoke() == true)
        {
            TakeEscape(input);
            TakeEnter(input);
            return;
        }

        if (Popups.Count > 0 && TakeEscape(input) && Popups[^1].ShowPanel)
        {
            Popups[^1].onPressEvent();
        }

        if (Popups.Count > 0 && TakeEnter(input) && Popups[^1].ShowPanel)
        {
            Popups[^1].InvokeEnterKeyAction();
        }
    }

    private static bool TakeEscape(InputState input) => input.ConsumeKeyPress(Key.Escape);

    private static bool TakeEnter(InputState input) => input.ConsumeKeyPress(Key.Enter) | input.ConsumeKeyPress(Key.KeypadEnter);
}
