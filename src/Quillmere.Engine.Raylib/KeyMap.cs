/*
 * Translates raylib key codes to the engine's keys through one pure switch that holds no state.
 */
using Quillmere.Engine.Input;
using RKey = Raylib_cs.KeyboardKey;

namespace Quillmere.Engine.Raylib;

/// <summary>Raylib's key codes onto the engine's keys. Keys the app never reads map to <see cref="Key.None"/>.</summary>
internal static class KeyMap
{
    /// <summary>
    /// The three range arms carry an offset over: RKey.C is 2 past RKey.A, so it gives Key.A + 2.
    /// This holds only while the engine's letters, digits and F1 to F12 each stay consecutive and
    /// in raylib's order; a member inserted inside a run would shift the keys after it. The other
    /// keys are paired by name, so their order is free. Of the keypad only Enter is listed, and its
    /// digits fall through to None.
    /// </summary>
    public static Key FromRaylib(RKey key) => key switch
    {
        >= RKey.A and <= RKey.Z => Key.A + (key - RKey.A),
        >= RKey.Zero and <= RKey.Nine => Key.D0 + (key - RKey.Zero),
        >= RKey.F1 and <= RKey.F12 => Key.F1 + (key - RKey.F1),
        RKey.Space => Key.Space,
        RKey.Enter => Key.Enter,
        RKey.KpEnter => Key.KeypadEnter,
        RKey.Escape => Key.Escape,
        RKey.Backspace => Key.Backspace,
        RKey.Delete => Key.Delete,
        RKey.Tab => Key.Tab,
        RKey.Left => Key.Left,
        RKey.Right => Key.Right,
        RKey.Up => Key.Up,
        RKey.Down => Key.Down,
        RKey.Home => Key.Home,
        RKey.End => Key.End,
        RKey.PageUp => Key.PageUp,
        RKey.PageDown => Key.PageDown,
        RKey.Insert => Key.Insert,
        RKey.LeftShift => Key.LeftShift,
        RKey.RightShift => Key.RightShift,
        RKey.LeftControl => Key.LeftControl,
        RKey.RightControl => Key.RightControl,
        RKey.LeftAlt => Key.LeftAlt,
        RKey.RightAlt => Key.RightAlt,
        RKey.LeftSuper => Key.LeftSuper,
        RKey.RightSuper => Key.RightSuper,
        RKey.Minus => Key.Minus,
        RKey.Equal => Key.Equal,
        RKey.LeftBracket => Key.LeftBracket,
        RKey.RightBracket => Key.RightBracket,
        RKey.Backslash => Key.Backslash,
        RKey.Semicolon => Key.Semicolon,
        RKey.Apostrophe => Key.Apostrophe,
        RKey.Comma => Key.Comma,
        RKey.Period => Key.Period,
        RKey.Slash => Key.Slash,
        RKey.Grave => Key.Grave,
        _ => Key.None,
    };
}
