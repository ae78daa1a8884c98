using System.Numerics;

namespace Crossword.Solving;

/// <summary>
/// The on-screen keyboard's touch rules without its view: a key types when it is released, a touch that slides a
/// key's width away from its key is cancelled, a second press releases the first key, and the direction key's face
/// shows the typing direction. Each keyboard has its own listener, so a keyboard of a closed screen types nowhere.
/// </summary>
public sealed class OnScreenKeyboard
{
    /// <param name="maxDragDistance">How far a touch may slide from its key's centre: the width of one key.</param>
    public OnScreenKeyboard(float maxDragDistance)
    {
        MaxDragDistance = maxDragDistance;
    }

    /// <summary>Receives the name of each key that types ("A".."Z", "Backspace", "Dir").</summary>
    public event Action<string>? KeyTyped;

    /// <summary>Follows the key width when the keyboard is laid out again.</summary>
    public float MaxDragDistance { get; set; }

    /// <summary>The key being held, or none.</summary>
    public string? ActiveKey { get; private set; }

    /// <summary>The direction key shows down.</summary>
    public bool DirFaceDown { get; private set; }

    public void Press(string key, Vector2 keyPosition)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ActiveKey is { } held)
        {
            Release(held);
        }

        ActiveKey = key;
        PressedKeyPosition = keyPosition;
    }

    /// <summary>Only the held key's release types; the release of any other key is ignored.</summary>
    public void Release(string key)
    {
        if (ActiveKey is not { } held || held != key)
        {
            return;
        }

        ActiveKey = null;
        if (held == SolvingState.KEY_DIR)
        {
            DirFaceDown = !DirFaceDown;
        }

        KeyTyped?.Invoke(held);
    }

    /// <summary>A touch that has slid at least a key's width from the held key cancels it without typing.</summary>
    public void Drag(Vector2 touchPosition)
    {
        if (ActiveKey is not null && Vector2.Distance(touchPosition, PressedKeyPosition) >= MaxDragDistance)
        {
            ActiveKey = null;
        }
    }

    /// <summary>Shows the typing direction on the direction key, whatever the last release did to its face.</summary>
    public void ToggleDirButton(bool isDown) => DirFaceDown = isDown;

    private Vector2 PressedKeyPosition { get; set; }
}
