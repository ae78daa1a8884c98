/*
 * Checks the on-screen keyboard's press, drag and release logic without drawing a screen. One test
 * turns a string of touch steps into Press, Drag and Release calls and compares the keys raised
 * through KeyTyped. The other wires the keyboard to a SolvingState from SolvingRig and checks that
 * the face of the direction key agrees with the typing direction.
 */
using System.Numerics;
using Crossword.Solving;
using Quillmere.Tests.Support;
using static Crossword.Word;

namespace Quillmere.Tests.Crossword.Solving;

public sealed class OnScreenKeyboardTests
{
    private static readonly Vector2 A = new(100, 100);
    private static readonly Vector2 B = new(200, 100);

    [Theory]
    // touch steps: "p" key (press), "r" key (release), "d" distance (drag that far from the pressed key); keys typed
    [InlineData("pA rA", "A")]
    [InlineData("pA d99 rA", "A")]
    [InlineData("pA d100 rA", "")]
    [InlineData("pA pB", "A")]
    [InlineData("pA pB rA rB", "AB")]
    [InlineData("pA rB", "")]
    [InlineData("rA", "")]
    public void A_key_types_on_release_unless_the_touch_slid_off_or_another_key_took_over(string steps, string typed)
    {
        // The limit is exclusive: a drag of 99 still types A, while one of exactly 100 cancels it.
        var keyboard = new OnScreenKeyboard(maxDragDistance: 100);
        var got = new List<string>();
        keyboard.KeyTyped += got.Add;

        foreach (string step in steps.Split(' '))
        {
            string arg = step[1..];
            switch (step[0])
            {
                case 'p': keyboard.Press(arg, arg == "A" ? A : B); break;
                case 'r': keyboard.Release(arg); break;
                case 'd': keyboard.Drag(A + new Vector2(float.Parse(arg), 0)); break;
            }
        }

        Assert.Equal(typed, string.Concat(got));
    }

    [Fact]
    public void The_direction_face_ends_on_the_typing_direction_even_when_the_key_is_dropped_in_the_pause()
    {
        using SolvingRig rig = SolvingRig.Of();
        SolvingState s = rig.Open();
        var keyboard = new OnScreenKeyboard(100);
        keyboard.KeyTyped += s.ProcessKeyInput;
        // Handlers run in the order they were added, so the KeyTyped handler below sees the
        // direction after ProcessKeyInput has dealt with the key. It corrects the face when the
        // state drops the key.
        s.DirectionChanged += d => keyboard.ToggleDirButton(d == DOWN);
        keyboard.KeyTyped += _ => keyboard.ToggleDirButton(s.CurPuzzleDir == DOWN);

        keyboard.Press("Dir", A);
        keyboard.Release("Dir");
        Assert.Equal((DOWN, true), (s.CurPuzzleDir, keyboard.DirFaceDown));

        // POLIO fills 1-Down and starts the next-word pause, which is still running when the
        // direction key comes.
        rig.Run("1D@0=POLIO");
        keyboard.Press("Dir", A);
        keyboard.Release("Dir");
        Assert.Equal((DOWN, true), (s.CurPuzzleDir, keyboard.DirFaceDown));

        rig.Run("wait");
        s.ProcessKeyInput(SolvingState.KEY_BACKSPACE);
        Assert.Equal(s.CurPuzzleDir == DOWN, keyboard.DirFaceDown);
    }
}
