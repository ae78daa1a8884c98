namespace Quillmere.Engine.Input;

/// <summary>
/// A component that sees the frame's key presses before any Update runs, so that it can take a key
/// (<see cref="InputState.ConsumeKeyPress"/>) from everything else: a window on top takes Escape and Enter from
/// the screen under it this way. Interceptors run after pointer routing, highest <see cref="KeyPriority"/> first
/// (ties in the order the components woke), and only in frames with a key press.
/// </summary>
public interface IKeyInterceptor
{
    int KeyPriority { get; }

    void InterceptKeys(InputState input);
}
