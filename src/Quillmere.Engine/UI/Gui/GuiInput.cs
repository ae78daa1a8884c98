using System.Numerics;
using Quillmere.Engine.Input;

namespace Quillmere.Engine.UI.Immediate;

/// <summary>What one frame of input means to the GUI, in window pixels.</summary>
public sealed record GuiInput
{
    public static GuiInput None { get; } = new();

    public Vector2 PointerPosition { get; init; } = new(-1, -1);

    /// <summary>Where a pointer went down this frame, if one did.</summary>
    public Vector2? PressedAt { get; init; }

    /// <summary>Where a pointer came up this frame, if one did.</summary>
    public Vector2? ReleasedAt { get; init; }

    public string TypedText { get; init; } = "";

    public IReadOnlyList<Key> KeysPressed { get; init; } = [];

    public float Wheel { get; init; }

    /// <summary>This frame's input as the host received it: the first press and release of any pointer, text, keys and wheel.</summary>
    public static GuiInput From(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Vector2? pressed = null, released = null;
        foreach (var e in input.PointerEvents)
        {
            if (e.Kind == PointerEventKind.Down)
            {
                pressed ??= e.Position;
            }
            else if (e.Kind == PointerEventKind.Up)
            {
                released ??= e.Position;
            }
        }

        return new GuiInput
        {
            PointerPosition = input.MousePosition,
            PressedAt = pressed,
            ReleasedAt = released,
            TypedText = input.TypedText,
            KeysPressed = [.. input.KeysPressed],
            Wheel = input.WheelDelta,
        };
    }
}
