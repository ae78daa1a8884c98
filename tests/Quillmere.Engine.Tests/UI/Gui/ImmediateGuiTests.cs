/*
 * Runs immediate-mode GUI callbacks on a headless host and checks what they return and what the
 * recording backend saw. A callback added to the host is run again on each pass, so the state
 * lives in the test's captured locals: a control gets the current value and answers the new one.
 * Tests step the host first, since the backend can find a control by its text only after a pass
 * has drawn it. They then send pointer and key input at the recorded rectangles and look at the
 * locals again.
 */
using System.Numerics;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Input;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Immediate;

namespace Quillmere.Engine.Tests.UI.Immediate;

/// <summary>The GUI on a headless host through the recording backend; pointer input goes the real way, in window pixels.</summary>
public sealed class ImmediateGuiTests : IDisposable
{
    private readonly HeadlessHost _headless = new();
    private readonly RecordingGuiBackend _backend = new();
    private readonly ImmediateGuiHost _gui;

    /// <summary>
    /// The backend is set before the component joins the object, so the recording one is in place
    /// from the first pass.
    /// </summary>
    public ImmediateGuiTests() => _gui = _headless.Host.CreateObject("gui").AddComponent(new ImmediateGuiHost { Backend = _backend });

    public void Dispose() => _headless.Dispose();

    [Fact]
    public void A_button_answers_true_once_per_click_and_the_fake_can_click_it()
    {
        int clicks = 0;
        _gui.Add(g =>
        {
            if (g.Button(new RectF(10, 10, 100, 40), "Grant"))
            {
                clicks++;
            }
        });
        _headless.Step();
        var button = _backend.Find("Grant", GuiControlKind.Button);
        Assert.Equal(new RectF(10, 10, 100, 40), button.Rect);

        _headless.PointerDown(button.Rect.Center);
        Assert.True(_backend.Find("Grant").Is(GuiControlState.Pressed));
        // The press alone is no click; the answer comes with the release.
        Assert.Equal(0, clicks);
        _headless.PointerUp(button.Rect.Center);
        // More passes than the click needs, to show that the button answers true in just one of
        // them and not again in later frames.
        _headless.RunFrames(3);
        Assert.Equal(1, clicks);

        // Pressed on the button, released off it: no click.
        _headless.PointerDown(button.Rect.Center);
        _headless.PointerUp(new Vector2(500, 500));
        Assert.Equal(1, clicks);

        // This click goes through the backend and not the pointer, and a following pass picks it
        // up. Two frames show that it too counts once.
        _backend.Click("Grant");
        _headless.RunFrames(2);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_text_field_takes_focus_on_a_press_and_edits_until_enter()
    {
        string value = "ab";
        // The returned text is stored and passed in again on the next pass; without that the edits
        // would be lost.
        _gui.Add(g => value = g.TextField(new RectF(0, 0, 300, 45), value, maxLength: 5));
        _headless.Step();
        // Keeps the rectangle, because the field is found by its text and "ab" no longer matches
        // after the first edit.
        var field = _backend.Find("ab").Rect;

        _headless.TypeText("x");
        Assert.Equal("ab", value);

        _headless.Click(field.Center);
        Assert.True(_backend.Find("ab").Is(GuiControlState.Focused));
        // The control character is dropped and doesn't use up room: "ab" plus "cdé" reaches the
        // limit of 5, so "!" no longer fits.
        _headless.TypeText("cd\u0007é!");
        Assert.Equal("abcdé", value);
        _headless.PressKey(Key.Backspace);
        _headless.PressKey(Key.Backspace);
        Assert.Equal("abc", value);

        // Enter ends editing, so the "z" that follows goes nowhere.
        _headless.PressKey(Key.Enter);
        _headless.TypeText("z");
        Assert.Equal("abc", value);

        // Focus again, then a press elsewhere ends editing.
        _headless.Click(field.Center);
        _headless.Click(new Vector2(800, 800));
        _headless.TypeText("z");
        Assert.Equal("abc", value);
        Assert.False(_gui.Gui.HasKeyboardFocus);
    }

    [Fact]
    public void Areas_offset_layout_and_the_matrix_scales_drawing_and_input()
    {
        int shifts = 0;
        _gui.Add(g =>
        {
            // The matrix applies after the area's offset: the area at (0, 100) of 600 by 800 lands
            // at (0, 200) with 1200 by 1600 in window pixels.
            g.Matrix = Matrix3x2.CreateScale(2);
            g.BeginArea(new RectF(0, 100, 600, 800));
            g.Button("Expand");
            if (g.Button("Shift"))
            {
                shifts++;
            }

            g.BeginHorizontal();
            g.Button("A");
            g.Button("BB");
            g.EndHorizontal();
            g.Space(25);
            g.Label("after");
            g.Button(new RectF(10, 300, 50, 20), "absolute");
            g.EndArea();
        });
        _headless.Step();

        // Line height 32 and spacing 4; a button in a row is its text (10 per character at size 20) plus padding 6 each side.
        Assert.Equal(new RectF(0, 200, 1200, 64), _backend.Find("Expand").Rect);
        // In GUI units the second row starts at 100 + 32 + 4 = 136, which the matrix doubles to
        // 272. Outside a horizontal group a button takes the full width of the area.
        Assert.Equal(new RectF(0, 272, 1200, 64), _backend.Find("Shift").Rect);
        Assert.Equal(new RectF(0, 344, 44, 64), _backend.Find("A").Rect);
        Assert.Equal(new RectF(52, 344, 64, 64), _backend.Find("BB").Rect);
        // The row of buttons starts at 172 and ends at 204; spacing 4 and the space of 25 give
        // 233, doubled to 466. Space therefore adds just its own amount, without a second spacing.
        Assert.Equal(new RectF(0, 466, 1200, 64), _backend.Find("after").Rect);
        // An explicit rectangle is still relative to the area: (10, 300) becomes (10, 400) and
        // then (20, 800).
        Assert.Equal(new RectF(20, 800, 100, 40), _backend.Find("absolute").Rect);
        Assert.Equal(40f, _backend.Find("Shift").FontSize);
        Assert.Equal(new RectF(0, 200, 1200, 1600), _backend.Find("Shift").Clip);

        // Window pixels again: y 300 lies within the "Shift" button, drawn from 272 to 336. The
        // click is counted only if input is mapped back through the same matrix and area.
        _headless.Click(new Vector2(600, 300));
        _headless.Step();
        Assert.Equal(1, shifts);
    }

    [Fact]
    public void Toolbar_and_toggle_answer_the_new_selection()
    {
        int tab = 0;
        bool on = false;
        string[] tabs = ["Gen", "Ann", "Ach", "Puz", "Inv"];
        _gui.Add(g =>
        {
            // Five tabs share 500 pixels, 100 each, and the answer is the index of the chosen tab,
            // so "Puz" gives 3.
            tab = g.Toolbar(new RectF(0, 0, 500, 40), tab, tabs);
            on = g.Toggle(new RectF(0, 50, 200, 40), on, "Cheat");
        });
        _headless.Step();
        Assert.True(_backend.Find("Gen").Is(GuiControlState.On));

        _headless.Click(_backend.Find("Puz").Rect.Center);
        _headless.Click(_backend.Find("Cheat").Rect.Center);
        Assert.Equal(3, tab);
        Assert.True(on);
        Assert.True(_backend.Find("Puz").Is(GuiControlState.On));
        Assert.False(_backend.Find("Gen").Is(GuiControlState.On));

        // The toggle was on, so a click through the backend must turn it off; the step runs the
        // pass that answers it.
        _backend.Click("Cheat", GuiControlKind.Toggle);
        _headless.Step();
        Assert.False(on);
    }

    [Fact]
    public void A_scroll_view_scrolls_with_the_wheel_within_its_content_and_clips_its_controls()
    {
        var scroll = Vector2.Zero;
        var clicked = new List<string>();
        _gui.Add(g =>
        {
            // The scroll position belongs to the caller too: it goes in and the bounded position
            // comes back.
            scroll = g.BeginScrollView(scroll, height: 100, width: 200);
            for (int i = 0; i < 10; i++)
            {
                if (g.Button($"row {i}"))
                {
                    clicked.Add($"row {i}");
                }
            }

            g.EndScrollView();
        });
        _headless.Step();
        // The view begins before its rows are laid out, so a pass can rely only on the content
        // height of an earlier one. The second step gives settled rectangles, with rows 190 wide
        // in a view of 200.
        _headless.Step();
        Assert.Equal(new RectF(0, 0, 200, 100), _backend.Find("row 0").Clip);
        Assert.Equal(new RectF(0, 72, 190, 32), _backend.Find("row 2").Rect);

        // Row 3 is laid out below the view's bottom edge: a tap there is clipped away.
        _headless.Click(_backend.Find("row 3").Rect.Center);
        Assert.Empty(clicked);

        _headless.Wheel(-1, new Vector2(50, 50));
        // One wheel notch down moves the content by 40, so row 2 goes from 2 × 36 = 72 to 32.
        Assert.Equal(new Vector2(0, 40), scroll);
        Assert.Equal(new RectF(0, 32, 190, 32), _backend.Find("row 2").Rect);

        // Ten rows of 32 with spacing 4 make 356 of content in a view of 100.
        _headless.Wheel(-100, new Vector2(50, 50));
        // The furthest scroll is 356 - 100 = 256, however far the wheel turns.
        Assert.Equal(new Vector2(0, 256), scroll);
        Assert.Contains(_backend.Controls, c => c.Kind == GuiControlKind.ScrollThumb);

        // Row 9 starts at 9 × 36 = 324, which is 68 after scrolling and ends right at the view's
        // edge, so this tap counts.
        _headless.Click(_backend.Find("row 9").Rect.Center);
        Assert.Equal(["row 9"], clicked);
    }

    [Fact]
    public void An_unchanged_pass_asks_for_no_redraw()
    {
        var host = _headless.Host;
        _gui.Add(g => g.Label(new RectF(0, 0, 100, 30), "steady"));
        _headless.Step();
        // Clears the request left by the first pass, so the check below sees only what an
        // unchanged pass asks for.
        host.MarkDrawn();
        _headless.Step();
        Assert.False(host.RedrawRequested);

        _headless.PointerMove(new Vector2(50, 15));
        // Called after the move, so just the following pass is judged: the label is in its Hover
        // state, yet no redraw is requested.
        host.MarkDrawn();
        _headless.Step();
        Assert.False(host.RedrawRequested);
        Assert.True(_backend.Find("steady").Is(GuiControlState.Hover));
    }
}
