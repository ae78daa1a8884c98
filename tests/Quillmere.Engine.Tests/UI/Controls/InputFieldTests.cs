/*
 * Drives an InputField through a headless host with clicks, typed text and key presses, then
 * checks its value, caret, clipboard, focus, events and blink timer. The constructor puts one
 * field with a placeholder on a fresh KitHost and steps once, so the field is in place before a
 * test body runs. xUnit builds a new instance for each test case, so text, focus and clipboard
 * don't carry over. The editing cases are data: Run turns the step strings of a row into input.
 * Typed text reaches a field only while it has focus, so a test clicks the field first.
 */
using System.Numerics;
using Quillmere.Engine.Input;
using Quillmere.Engine.UI.Controls;

namespace Quillmere.Engine.Tests.UI.Controls;

public sealed class InputFieldTests : IDisposable
{
    private readonly KitHost _kit = new();
    private readonly InputField _field;

    public InputFieldTests()
    {
        _field = _kit.Add(new InputField { Placeholder = "Your name" }, new Vector2(540, 600), new Vector2(800, 120));
        _kit.Headless.Step();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Steps: "t:text" types, "k:Key" presses, "s:Key" presses with Shift, "c:Key" presses with Ctrl. The clipboard
    /// starts as "xyz".
    /// </summary>
    public static TheoryData<string[], int, string, int, string> Edits => new()
    {
        { ["t:hello"], 0, "hello", 5, "xyz" },
        { ["t:hello", "k:Backspace"], 0, "hell", 4, "xyz" },
        { ["t:hello", "k:Home", "k:Delete"], 0, "ello", 0, "xyz" },
        { ["t:hello", "k:Left", "k:Left", "t:X"], 0, "helXlo", 4, "xyz" },
        { ["t:hello", "k:Home", "k:Right", "k:End", "t:!"], 0, "hello!", 6, "xyz" },
        { ["t:hello", "s:Left", "s:Left", "t:p"], 0, "help", 4, "xyz" },
        { ["t:hello", "s:Left", "s:Left", "k:Left", "t:_"], 0, "hel_lo", 4, "xyz" },
        { ["t:hello world", "c:A", "t:hi"], 0, "hi", 2, "xyz" },
        { ["t:abc", "s:Home", "k:Backspace"], 0, "", 0, "xyz" },
        { ["t:abc", "k:Home", "k:Backspace", "k:End", "k:Delete"], 0, "abc", 3, "xyz" },
        { ["t:abcdefg"], 5, "abcde", 5, "xyz" },
        { ["t:abc", "k:Home", "c:V"], 5, "xyabc", 2, "xyz" },
        { ["t:ab", "c:V"], 0, "abxyz", 5, "xyz" },
        { ["t:hello", "s:Left", "s:Left", "s:Left", "c:C", "k:End", "c:V"], 0, "hellollo", 8, "llo" },
        { ["t:hello", "s:Home", "c:X"], 0, "", 0, "hello" },
        { ["t:one\ntwo\u0007"], 0, "one two", 7, "xyz" },
    };

    /// <summary>
    /// A plain arrow key after a selection collapses it instead of moving one further: in "hello",
    /// two Shift+Left presses select "lo" (5 back to 3), Left then puts the caret at 3, and "_"
    /// gives "hel_lo" with the caret at 4. In the last row the line break becomes a space and the
    /// control character is dropped, so the value has 7 characters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing(string[] steps, int maxLength, string value, int caret, string clipboard)
    {
        // Set before the steps, so a row that still expects "xyz" shows that none of its steps
        // wrote to the clipboard.
        _kit.Clipboard.Text = "xyz";
        // A limit of 0 means no limit, as the rows with 0 keep their whole text. With 5, a paste
        // is cut to the room left: "abc" leaves 2, so pasting "xyz" at the start gives "xyabc"
        // with the caret at 2.
        _field.MaxLength = maxLength;
        _kit.Click(_field);
        Run(steps);

        Assert.Equal(value, _field.Value);
        Assert.Equal(caret, _field.CaretPosition);
        Assert.Equal(clipboard, _kit.Clipboard.Text);
    }

    /// <summary>
    /// Each character is judged against the text accepted so far: Integer takes the leading minus
    /// but drops the later one, and Decimal takes the first point but not the second. Alphanumeric
    /// goes by letters and digits of any script, not just ASCII, so é and ü stay while the minus,
    /// the space and the exclamation mark go.
    /// </summary>
    [Theory]
    [InlineData(CharacterValidation.Integer, "-12a3-", "-123")]
    [InlineData(CharacterValidation.Decimal, "3.1.4x", "3.14")]
    [InlineData(CharacterValidation.Alphanumeric, "é-2 ü!", "é2ü")]
    public void Validation_keeps_only_allowed_characters(CharacterValidation validation, string typed, string value)
    {
        _field.Validation = validation;
        _kit.Click(_field);
        _kit.Headless.TypeText(typed);
        Assert.Equal(value, _field.Value);
    }

    [Fact]
    public void The_placeholder_shows_only_while_empty_and_is_never_the_value()
    {
        Assert.Equal("", _field.Value);
        // DrawnText carries no spaces, so "Your name" is expected as one word.
        Assert.Equal("Yourname", _kit.Render().DrawnText);

        _kit.Click(_field);
        _kit.Headless.TypeText("Ann");
        Assert.Equal("Ann", _field.Value);
        Assert.Equal("Ann", _kit.Render().DrawnText);

        _field.Password = true;
        Assert.Equal("•••", _kit.Render().DrawnText);
        // Selecting all and copying must put neither the real text nor the bullets on the
        // clipboard while Password is on.
        _kit.Chord(Key.LeftControl, Key.A);
        _kit.Chord(Key.LeftControl, Key.C);
        Assert.Equal("", _kit.Clipboard.Text);
    }

    [Fact]
    public void Focus_comes_with_a_click_and_goes_with_a_click_elsewhere()
    {
        var other = _kit.Add(new InputField(), new Vector2(540, 1000), new Vector2(800, 120));
        // Nothing has been clicked yet, so this text must reach neither field.
        _kit.Headless.TypeText("ignored");
        Assert.Equal("", _field.Value);

        _kit.Click(_field);
        Assert.True(_field.IsFocused);
        _kit.Headless.TypeText("a");

        _kit.Click(other);
        Assert.Equal((false, true), (_field.IsFocused, other.IsFocused));
        _kit.Headless.TypeText("b");

        // This point is below both fields, which span y 540 to 660 and 940 to 1060, so the click
        // lands on neither and only takes focus away.
        _kit.Click(new Vector2(540, 1800));
        Assert.False(other.IsFocused);
        _kit.Headless.TypeText("c");
        Assert.Equal(("a", "b"), (_field.Value, other.Value));
    }

    [Fact]
    public void Enter_submits_and_every_edit_reports_the_new_value()
    {
        var changes = new List<string>();
        var submits = new List<string>();
        _field.OnChange.Add(f => changes.Add(f.Value));
        _field.OnSubmit.Add(f => submits.Add(f.Value));
        _kit.Click(_field);

        _kit.Headless.TypeText("ab");
        _kit.Press(Key.Backspace);
        _kit.Press(Key.Left);
        _kit.Press(Key.Enter);

        // Text typed in one go counts as one change, so "ab" is reported once. Left moves only the
        // caret and Enter leaves the value alone, so neither adds an entry, and Enter keeps the
        // focus.
        Assert.Equal(["ab", "a"], changes);
        Assert.Equal(["a"], submits);
        Assert.True(_field.IsFocused);
    }

    [Fact]
    public void The_caret_blinks_on_a_timer_only_while_focused()
    {
        Assert.Null(_kit.Host.SecondsUntilNextTimer);
        _kit.Click(_field);
        Assert.True(_field.IsCaretVisible);
        Assert.NotNull(_kit.Host.SecondsUntilNextTimer);

        // Long enough for the caret to reach its hidden phase, and short enough for it not to have
        // come back.
        _kit.Headless.Advance(0.6);
        Assert.False(_field.IsCaretVisible);
        _kit.Headless.TypeText("x"); // typing shows the caret again at once
        Assert.True(_field.IsCaretVisible);

        // After the blur the blink timer must be gone, or an idle screen would keep waking the
        // host.
        _field.Blur();
        _kit.Headless.Step();
        Assert.Null(_kit.Host.SecondsUntilNextTimer);
        Assert.False(_kit.Host.NeedsFrame);
    }

    private void Run(string[] steps)
    {
        foreach (string step in steps)
        {
            // Skips the letter and the colon: "s:Left" gives 's' and "Left". Enum.Parse throws on
            // a name that Key lacks, so a misspelt key fails its case.
            string arg = step[2..];
            switch (step[0])
            {
                case 't':
                    _kit.Headless.TypeText(arg);
                    break;
                case 'k':
                    _kit.Press(Enum.Parse<Key>(arg));
                    break;
                case 's':
                    _kit.Chord(Key.LeftShift, Enum.Parse<Key>(arg));
                    break;
                case 'c':
                    _kit.Chord(Key.LeftControl, Enum.Parse<Key>(arg));
                    break;
            }
        }
    }
}
