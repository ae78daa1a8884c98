using Quillmere.Engine.Input;

namespace Crossword.Solving;

/// <summary>
/// Turns one frame of hardware keys into one command; the first rule that matches wins. Letters come from the
/// frame's typed text, so "q" and "Q" both type Q and a key that produces no letter types nothing.
/// </summary>
public static class HardwareKeyMap
{
    public static HardwareKeyCommand Translate(InputState input, bool landscapeEnabled)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Translate(input.KeysPressed, input.IsShiftDown, input.TypedText, landscapeEnabled);
    }

    /// <summary>
    /// The frame's commands: its one command, or, when that comes from the typed text, every letter of the text in
    /// order. A frame slower than the typist carries several letters, and each is a key the player pressed.
    /// </summary>
    public static IReadOnlyList<HardwareKeyCommand> TranslateAll(InputState input, bool landscapeEnabled)
    {
        ArgumentNullException.ThrowIfNull(input);
        return TranslateAll(input.KeysPressed, input.IsShiftDown, input.TypedText, landscapeEnabled);
    }

    /// <inheritdoc cref="TranslateAll(InputState, bool)"/>
    public static IReadOnlyList<HardwareKeyCommand> TranslateAll(IReadOnlyList<Key> pressed, bool shiftDown, string typedText, bool landscapeEnabled)
    {
        HardwareKeyCommand first = Translate(pressed, shiftDown, typedText, landscapeEnabled);
        bool fromText = first.Kind == HardwareKeyCommand.CommandKind.None || (first.Kind == HardwareKeyCommand.CommandKind.Key && first.Key is [>= 'A' and <= 'Z']);
        if (!fromText)
        {
            return [first];
        }

        return [.. typedText.Select(char.ToLowerInvariant).Where(c => c is >= 'a' and <= 'z').Select(c => HardwareKeyCommand.Text(char.ToUpperInvariant(c).ToString()))];
    }

    /// <param name="pressed">Keys that went down this frame.</param>
    /// <param name="shiftDown">Either shift key is held.</param>
    /// <param name="typedText">The frame's typed characters.</param>
    /// <param name="landscapeEnabled">Enter steps through the clues in the landscape layout and pins the clue list otherwise.</param>
    public static HardwareKeyCommand Translate(IReadOnlyList<Key> pressed, bool shiftDown, string typedText, bool landscapeEnabled)
    {
        ArgumentNullException.ThrowIfNull(pressed);
        bool Down(Key k) => pressed.Contains(k);
        bool enter = Down(Key.Enter) || Down(Key.KeypadEnter);

        if (Down(Key.Space))
        {
            return HardwareKeyCommand.Text(SolvingState.KEY_DIR);
        }

        if (Down(Key.Backspace))
        {
            return HardwareKeyCommand.Text(SolvingState.KEY_BACKSPACE);
        }

        if (Down(Key.Delete))
        {
            return HardwareKeyCommand.Text(SolvingState.KEY_DELETE);
        }

        if (Down(Key.Tab) || (enter && landscapeEnabled))
        {
            return new HardwareKeyCommand(shiftDown ? HardwareKeyCommand.CommandKind.PreviousClue : HardwareKeyCommand.CommandKind.NextClue);
        }

        if (enter)
        {
            return new HardwareKeyCommand(HardwareKeyCommand.CommandKind.PinClueList);
        }

        if (Down(Key.Up))
        {
            return HardwareKeyCommand.Arrow(-1, 0);
        }

        if (Down(Key.Down))
        {
            return HardwareKeyCommand.Arrow(1, 0);
        }

        if (Down(Key.Left))
        {
            return HardwareKeyCommand.Arrow(0, -1);
        }

        if (Down(Key.Right))
        {
            return HardwareKeyCommand.Arrow(0, 1);
        }

        if (!string.IsNullOrEmpty(typedText))
        {
            char c = char.ToLowerInvariant(typedText[0]);
            if (c is >= 'a' and <= 'z')
            {
                return HardwareKeyCommand.Text(char.ToUpperInvariant(c).ToString());
            }
        }

        return HardwareKeyCommand.None;
    }
}
