/*
 * Checks the layout arithmetic of the solving screen on plain rectangles, with no app running. The
 * tests first pick a layout from the device and settings, then compute the stacked bars, keyboard
 * and grid for phones, tablets and landscape windows, and the camera rectangle that follows from
 * the grid box. Expected sizes are whole units, so sums may miss the full height by a unit, and
 * the edge checks allow for that. The last tests cover the menu button width, the default of the
 * hardware keyboard mode and the header texts.
 */
using Crossword.Solving;
using Quillmere.Engine.Rendering;
using static Crossword.Solving.SolvingLayout;

namespace Quillmere.Tests.Crossword.Solving;

public sealed class SolvingLayoutTests
{
    /// <summary>
    /// The landscape setting outranks tablet and tall, and the hardware mode counts only together
    /// with it: the last two rows have the mode on without landscape and keep their portrait
    /// layout. In portrait, tablet outranks tall.
    /// </summary>
    [Theory]
    // tablet, tall, landscape setting, hardware-keyboard mode, layout
    [InlineData(false, false, false, false, LAYOUT_TYPE.PHONE)]
    [InlineData(false, true, false, false, LAYOUT_TYPE.PHONE_TALL)]
    [InlineData(true, false, false, false, LAYOUT_TYPE.TABLET_PORTRAIT)]
    [InlineData(true, true, false, false, LAYOUT_TYPE.TABLET_PORTRAIT)]
    [InlineData(false, false, true, false, LAYOUT_TYPE.TABLET_LANDSCAPE)]
    [InlineData(true, false, true, false, LAYOUT_TYPE.TABLET_LANDSCAPE)]
    [InlineData(true, false, true, true, LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY)]
    [InlineData(false, true, true, true, LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY)]
    [InlineData(false, false, false, true, LAYOUT_TYPE.PHONE)]
    [InlineData(true, false, false, true, LAYOUT_TYPE.TABLET_PORTRAIT)]
    public void The_layout_follows_the_device_and_the_landscape_setting(bool tablet, bool tall, bool landscape, bool hardware, LAYOUT_TYPE layout) =>
        Assert.Equal(layout, ChooseLayout(tablet, tall, landscape, hardware));

    /// <summary>
    /// A phone that is not tall gives the grid all the height left: 2160 - 600 - 172 - 225 = 1163,
    /// more than the width of 1080. On a tall phone 2340 - 600 - 191 - 251 leaves 1298, and the
    /// grid stops at the width, 1080.
    /// </summary>
    [Theory]
    // area width and height, keyboard height, tall, heights of menu bar, clue bar and grid
    [InlineData(1080, 2160, 600, false, 172, 225, 1163)]
    [InlineData(1080, 2160, 500, false, 183, 240, 1238)]
    [InlineData(1080, 2340, 600, true, 191, 251, 1080)]
    public void The_phone_stack_shares_the_height_above_the_keyboard(float w, float h, float keyboard, bool tall, float menu, float clue, float grid)
    {
        var area = new RectF(0, 0, w, h);

        PhoneLayout l = PhonePortrait(area, keyboard, tall);

        Assert.Equal((menu, keyboard, clue, grid, grid), (l.MenuBar.Height, l.Keyboard.Height, l.ClueBar.Height, l.Grid.Height, l.Grid.Width));
        Assert.Equal((w, w, w), (l.MenuBar.Width, l.Keyboard.Width, l.ClueBar.Width));
        // Precision 0 compares whole units, because the rounded heights need not add up exactly;
        // the edges between neighbours must meet to three decimals.
        Assert.Equal(area.Bottom, l.MenuBar.Bottom, 0);
        Assert.Equal(l.MenuBar.Top, l.Keyboard.Bottom, 3);
        Assert.Equal(l.Keyboard.Top, l.ClueBar.Bottom, 3);
        Assert.Equal(l.ClueBar.Top, l.Grid.Bottom, 3);
        Assert.Equal(w / 2, l.Grid.Center.X);
        // In the second row 183 + 500 + 240 + 1238 = 2161, one more than the area's height, so the
        // grid may start one unit above it.
        Assert.True(l.Grid.Top >= area.Top - 1 || tall);
    }

    /// <summary>
    /// The header gets what the stack leaves, but at least 150. In the first row the safe height is
    /// 2300 - 130 = 2170 and the stack takes 161 + 560 + 211 + 1080 = 2012, leaving 158. In the
    /// second 2115 - 150 - 155 - 560 - 203 = 1047, so the grid gives way and not the header.
    /// </summary>
    [Theory]
    // safe area top and bottom, keyboard height; heights of header, menu bar, clue bar and grid
    [InlineData(130, 2300, 560, 150, 161, 211, 1080)]
    // Less tall: the header keeps its band and the grid is what is left, not the screen's width.
    [InlineData(127, 2242, 560, 150, 155, 203, 1047)]
    [InlineData(117, 2070, 560, 150, 137, 180, 926)]
    public void A_tall_phone_puts_a_header_above_a_screen_wide_grid_as_far_as_the_height_allows(float top, float bottom, float keyboard, float header, float menu, float clue, float grid)
    {
        var safe = RectF.FromEdges(0, top, 1080, bottom);

        TallPhoneLayout l = TallPhone(safe, keyboard);

        Assert.Equal((menu, clue, grid, grid), (l.Stack.MenuBar.Height, l.Stack.ClueBar.Height, l.Stack.Grid.Height, l.Stack.Grid.Width));
        Assert.Equal(bottom, l.Stack.MenuBar.Bottom, 0);
        Assert.Equal(l.Stack.ClueBar.Top, l.Stack.Grid.Bottom, 3);
        Assert.Equal((top, l.Stack.Grid.Top, 1080f), (l.Header.Top, l.Header.Bottom, l.Header.Width));
        Assert.True(l.Header.Height >= header - 0.01f, $"{l.Header}");
    }

    /// <summary>
    /// The expected heights fit shares of 7, 24 and 9 percent: a height of 1440 gives 100.8, 345.6
    /// and 129.6, rounded to 101, 346 and 130, and leaves 863 for the grid. At 2400 the bars take
    /// 960, and the 1440 left is cut to the width of 1080.
    /// </summary>
    [Theory]
    // area width and height; heights of menu bar, keyboard, clue bar; grid side
    [InlineData(1080, 1440, 101, 346, 130, 863)]
    [InlineData(1080, 1350, 94, 324, 122, 810)]
    // Wider than a tablet is tall above the bars: the grid stops at the screen's width.
    [InlineData(1080, 2400, 168, 576, 216, 1080)]
    public void Tablet_portrait_stacks_fixed_shares_of_the_height_under_the_largest_square_grid(float w, float h, float menu, float keyboard, float clue, float grid)
    {
        PhoneLayout l = TabletPortrait(new RectF(0, 0, w, h));

        Assert.Equal((menu, keyboard, clue), (l.MenuBar.Height, l.Keyboard.Height, l.ClueBar.Height));
        Assert.Equal((w, w, w), (l.MenuBar.Width, l.Keyboard.Width, l.ClueBar.Width));
        Assert.Equal((grid, grid), (l.Grid.Width, l.Grid.Height));
        Assert.Equal((h, l.MenuBar.Top, l.Keyboard.Top, l.ClueBar.Top), (l.MenuBar.Bottom, l.Keyboard.Bottom, l.ClueBar.Bottom, l.Grid.Bottom));
        Assert.Equal(w / 2, l.Grid.Center.X);
        Assert.True(l.Grid.Top >= 0, $"{l.Grid}");
    }

    /// <summary>
    /// The clue list takes 32 percent of the width: 2160 gives 691.2, rounded to 691. The keyboard
    /// comes off the height before the rest is shared, so one of 360 shrinks the grid side from 805
    /// to 537 and leaves the list as it was.
    /// </summary>
    [Theory]
    // area width and height, keyboard height (0 with a hardware keyboard); clue list width, grid side
    [InlineData(2160, 1080, 0, 691, 805)]
    [InlineData(2160, 1080, 360, 691, 537)]
    [InlineData(2400, 1080, 0, 768, 805)]
    public void The_landscape_layouts_dock_the_clue_list_right_of_the_stack(float w, float h, float keyboard, float list, float grid)
    {
        var area = new RectF(0, 0, w, h);

        LandscapeLayout l = Landscape(area, keyboard);

        Assert.Equal(new RectF(w - list, 0, list, h), l.ClueList);
        Assert.Equal((grid, grid), (l.Column.Grid.Width, l.Column.Grid.Height));
        // The grid is centred in the column beside the list, not in the window: (2160 - 691) / 2 =
        // 734.5.
        Assert.Equal((w - list) / 2, l.Column.Grid.Center.X);
        Assert.Equal(keyboard, l.Column.Keyboard.Height);
        Assert.Equal(w - list, l.Column.ClueBar.Width);
        Assert.Equal(h, l.Column.MenuBar.Bottom, 0);
        Assert.True(l.Column.Grid.Right <= l.ClueList.Left && l.Column.Grid.Top >= -1);
    }

    /// <summary>
    /// Sides with nothing beside the grid open to the screen's edge. The tall phone and the
    /// hardware-keyboard layout keep the grid's top at 0.2, and both landscape layouts keep its
    /// right side at 0.7, where the list begins. A left border is used as the left edge when given,
    /// and null means 0.
    /// </summary>
    public static TheoryData<LAYOUT_TYPE, float?, RectF> CameraRects => new()
    {
        // the grid box is seen at x 0.1..0.7, y 0.2..0.6 of the screen
        { LAYOUT_TYPE.PHONE, null, RectF.FromEdges(0, 0, 1, 0.6f) },
        { LAYOUT_TYPE.TABLET_PORTRAIT, null, RectF.FromEdges(0, 0, 1, 0.6f) },
        { LAYOUT_TYPE.PHONE_TALL, null, RectF.FromEdges(0, 0.2f, 1, 0.6f) },
        { LAYOUT_TYPE.TABLET_LANDSCAPE, null, RectF.FromEdges(0, 0, 0.7f, 0.6f) },
        { LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY, 0.05f, RectF.FromEdges(0.05f, 0.2f, 0.7f, 0.6f) },
        { LAYOUT_TYPE.TABLET_LANDSCAPE_HARDKEY, null, RectF.FromEdges(0, 0.2f, 0.7f, 0.6f) },
    };

    [Theory]
    [MemberData(nameof(CameraRects))]
    public void The_grid_camera_rectangle_follows_the_layout(LAYOUT_TYPE layout, float? leftBorder, RectF expected)
    {
        RectF rect = PuzzleCameraRect(layout, RectF.FromEdges(0.1f, 0.2f, 0.7f, 0.6f), leftBorder);

        Assert.Equal(expected, rect);
        // The top centre is taken from the resulting rectangle and not from the grid box: a
        // rectangle from 0.05 to 0.7 has its centre at 0.375, while the box has it at 0.4.
        Assert.Equal(new System.Numerics.Vector2(expected.Center.X, expected.Top), TopCentre(rect));
    }

    /// <summary>
    /// Two end buttons as wide as the bar is high come off first, and three middle buttons share
    /// the rest: (1000 - 2 * 100) / 3 = 266.7, rounded to 267.
    /// </summary>
    [Theory]
    [InlineData(1000, 100, 267)]
    [InlineData(1080, 140, 267)]
    [InlineData(900, 150, 200)]
    public void The_middle_buttons_share_what_the_square_end_buttons_leave(float width, float height, int button) =>
        Assert.Equal(button, MenuBarMiddleButtonWidth(width, height));

    /// <summary>
    /// The window must be strictly wider than it is high, so a square one starts with the mode off.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1200, 1200, false)]
    public void The_hardware_keyboard_mode_is_on_by_default_in_a_landscape_window(int width, int height, bool on) =>
        Assert.Equal(on, SolvingSettings.DefaultHardwareKeyboardMode(width, height));

    [Theory]
    [InlineData(global::Crossword.Puzzle.CrosswordPuzzleType.Daily, "DAILY QUILL puzzle", "March 10, 2024")]
    [InlineData(global::Crossword.Puzzle.CrosswordPuzzleType.Second, "QUILL PLUS puzzle", "March 10, 2024")]
    [InlineData(global::Crossword.Puzzle.CrosswordPuzzleType.Bonus, "", "")]
    public void The_header_names_daily_and_plus_puzzles_with_their_date_and_a_bonus_puzzle_with_neither(global::Crossword.Puzzle.CrosswordPuzzleType type, string kind, string date)
    {
        // The same id, title and author serve all three kinds, so the empty kind and date of the
        // bonus row come from the type and not from missing data. The id reads month first:
        // 03/10/2024 is March 10.
        var puzzle = new global::Crossword.Puzzle(type) { PuzzleID = "03/10/2024", providedTitle = "Bonus Title", creator = "Ann Author" };

        Assert.Equal(kind, SolvingHeader.PuzzleTypeText(type));
        Assert.Equal(date, SolvingHeader.DateText(puzzle));
        Assert.EndsWith(" Ann Author", SolvingHeader.AuthorText(puzzle), StringComparison.Ordinal);
    }
}
