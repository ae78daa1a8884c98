/*
 * Checks the arithmetic behind the solving grid's camera without a scene or a window.
 * GridCameraMath fits the grid, tells taps from pans and pinches, and clamps the zoom; CameraGlide
 * moves between two views over several frames; GridCameraFollow places the view around a word, the
 * typing square and the sliding clue list. A view's Size is half its height in world units, its
 * width is that height times the aspect, and y grows downwards. Most cases are tables whose
 * numbers can be worked out from those rules.
 */
using System.Numerics;
using Crossword;
using Crossword.Solving;
using Quillmere.Engine.Rendering;
using static Crossword.Solving.SolvingState;
using static Crossword.Word;

namespace Quillmere.Tests.Crossword.Solving;

/// <summary>Grids of unit squares from the world origin; views of aspect 1 unless a case says otherwise.</summary>
public sealed class GridCameraTests
{
    private static readonly Func<int, bool> NoSolids = _ => false;

    /// <summary>
    /// Rows, columns, square size 1 and origin zero, so column n spans world x from n to n + 1.
    /// </summary>
    private static GridGeometry Grid(int rows, int cols) => new(rows, cols, 1, Vector2.Zero);

    /// <summary>
    /// Only the length of the word counts here; its letters are filler. Start squares are numbered
    /// row by row, so 15 begins the second row of a grid 15 wide.
    /// </summary>
    private static Word Across(int start, int length) => new() { dir = ACROSS, startCellIndex = start, word = new string('A', length) };

    private static Word Down(int start, int length) => new() { dir = DOWN, startCellIndex = start, word = new string('A', length) };

    /// <summary>
    /// The size is the larger of rows / 2 and columns / (2 * aspect). For 15 by 15 at aspect 0.5
    /// that is max(7.5, 15) = 15, which leaves spare height; at aspect 2 it is max(7.5, 3.75) =
    /// 7.5, which leaves spare width. When both are equal, as for 5 by 10 at aspect 2, there is no
    /// buffer.
    /// </summary>
    [Theory]
    // grid rows and columns, view aspect, fitted size, width buffer, height buffer
    [InlineData(15, 15, 0.5f, 15f, false, true)]
    [InlineData(15, 15, 2f, 7.5f, true, false)]
    [InlineData(5, 10, 2f, 2.5f, false, false)]
    [InlineData(21, 15, 1f, 10.5f, true, false)]
    public void The_fit_shows_the_whole_grid_with_the_buffer_on_its_short_side(int rows, int cols, float aspect, float size, bool widthBuffer, bool heightBuffer)
    {
        GridFit fit = GridCameraMath.Fit(Grid(rows, cols).Bounds, aspect);

        Assert.Equal((size, widthBuffer, heightBuffer), (fit.FullSize, fit.WidthBuffer, fit.HeightBuffer));
        Assert.Equal(new Vector2(cols / 2f, rows / 2f), fit.View.Center);
        Vector2 topLeft = fit.View.WorldToViewport(Vector2.Zero);
        Vector2 bottomRight = fit.View.WorldToViewport(new Vector2(cols, rows));
        Assert.True(topLeft.X >= -1e-5 && topLeft.Y >= -1e-5 && bottomRight.X <= 1 + 1e-5 && bottomRight.Y <= 1 + 1e-5);
    }

    /// <summary>
    /// The limit itself is still a tap: (24, 32) travels exactly 40. Once panning, a short travel
    /// of 5 does not turn the touch back into a tap.
    /// </summary>
    [Theory]
    // travel of a single touch in pixels (x, y), state before, state after
    [InlineData(40, 0, ePuzzleState.PLAY, ePuzzleState.PLAY)]
    [InlineData(24, 32, ePuzzleState.PLAY, ePuzzleState.PLAY)]
    [InlineData(41, 0, ePuzzleState.PLAY, ePuzzleState.PAN)]
    [InlineData(0, -41, ePuzzleState.PLAY, ePuzzleState.PAN)]
    [InlineData(5, 0, ePuzzleState.PAN, ePuzzleState.PAN)]
    public void A_single_touch_is_a_tap_until_it_travels_beyond_forty_pixels(float dx, float dy, ePuzzleState before, ePuzzleState after)
    {
        var start = new Vector2(300, 500);
        float travelled = Vector2.Distance(start, start + new Vector2(dx, dy));

        Assert.Equal(after, GridCameraMath.NextState(before, 1, travelled));
        // IsPan looks only at the distance and not at the state, so it is expected only where this
        // travel itself starts the pan.
        Assert.Equal(after == ePuzzleState.PAN && before == ePuzzleState.PLAY, GridCameraMath.IsPan(start, start + new Vector2(dx, dy)));
    }

    [Theory]
    [InlineData(0, ePuzzleState.PAN, ePuzzleState.PLAY)]
    [InlineData(0, ePuzzleState.ZOOM, ePuzzleState.PLAY)]
    [InlineData(2, ePuzzleState.PLAY, ePuzzleState.ZOOM)]
    [InlineData(2, ePuzzleState.PAN, ePuzzleState.ZOOM)]
    [InlineData(3, ePuzzleState.PLAY, ePuzzleState.PLAY)]
    [InlineData(3, ePuzzleState.ZOOM, ePuzzleState.ZOOM)]
    public void Two_fingers_zoom_no_finger_plays_and_three_change_nothing(int touches, ePuzzleState before, ePuzzleState after) =>
        Assert.Equal(after, GridCameraMath.NextState(before, touches, 0));

    /// <summary>
    /// The movements pinch when their dot product is negative: (1, 1) and (-1, 0.5) give -0.5. A
    /// right angle gives 0 and does not count, nor does a finger that stays still.
    /// </summary>
    [Theory]
    // finger movements this frame, a pinch step
    [InlineData(-1, 0, 1, 0, true)]
    [InlineData(1, 1, -1, 0.5f, true)]
    [InlineData(1, 0, 1, 0, false)]
    [InlineData(1, 0, 0, 1, false)]
    [InlineData(0, 0, 1, 0, false)]
    public void Fingers_moving_more_than_a_right_angle_apart_pinch(float x0, float y0, float x1, float y1, bool pinch) =>
        Assert.Equal(pinch, GridCameraMath.IsPinchStep(new Vector2(x0, y0), new Vector2(x1, y1)));

    /// <summary>
    /// The size changes by half the spread in inches: 80 pixels at 400 dpi are 0.2 inch, so 1
    /// becomes 0.9. A dpi of 0 is taken as 96, so 48 pixels change it by 0.25. The result stays
    /// between 0.4 and the fitted size, and the fitted size wins when it is the smaller, as with
    /// 0.35.
    /// </summary>
    [Theory]
    // size, finger distance before and after, dpi, fitted size, size after
    [InlineData(1f, 100f, 180f, 400f, 2f, 0.9f)]
    [InlineData(1f, 180f, 100f, 400f, 2f, 1.1f)]
    [InlineData(1.95f, 180f, 100f, 400f, 2f, 2f)]
    [InlineData(0.45f, 100f, 180f, 400f, 2f, 0.4f)]
    [InlineData(1f, 100f, 148f, 0f, 2f, 0.75f)]
    [InlineData(0.3f, 100f, 100f, 400f, 0.35f, 0.35f)]
    public void A_pinch_step_zooms_by_its_spread_within_the_clamps(float size, float d1, float d2, float dpi, float full, float after) =>
        Assert.Equal(after, GridCameraMath.PinchSize(size, d1, d2, dpi, full), 4);

    /// <summary>
    /// Each notch multiplies the size by 0.9, or divides it by 0.9 the other way: 1 / 0.9 = 1.1111.
    /// </summary>
    [Theory]
    // size, wheel notches, fitted size, size after
    [InlineData(1f, 1f, 2f, 0.9f)]
    [InlineData(1f, -1f, 2f, 1.111111f)]
    [InlineData(1f, 50f, 2f, 0.4f)]
    [InlineData(1f, -50f, 2f, 2f)]
    public void The_wheel_zooms_within_the_same_clamps_as_a_pinch(float size, float notches, float full, float after) =>
        Assert.Equal(after, GridCameraMath.WheelSize(size, notches, full), 4);

    [Fact]
    public void The_wheel_zooms_about_the_pointer()
    {
        var view = new GridView(new Vector2(5, 5), 5, 1);
        var pointer = new Vector2(2, 3);

        // The pointer stands at (0.2, 0.3) of the view. At size 2 the view is 4 wide, so its
        // centre has to move to (3.2, 3.8) to keep it there.
        GridView zoomed = GridCameraMath.ZoomAbout(view, 2, pointer);

        Assert.Equal(view.WorldToViewport(pointer).X, zoomed.WorldToViewport(pointer).X, 4);
        Assert.Equal(view.WorldToViewport(pointer).Y, zoomed.WorldToViewport(pointer).Y, 4);
        Assert.Equal(2, zoomed.Size);
    }

    [Theory]
    // change of size, x and y between two views, a glide is needed
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 0.001f, -0.001f, false)]
    [InlineData(0f, 0.0011f, 0f, true)]
    [InlineData(0f, 0f, 0.002f, true)]
    [InlineData(0.5f, 0f, 0f, true)]
    public void Only_a_change_of_size_or_more_than_a_thousandth_starts_a_glide(float dSize, float dx, float dy, bool glide)
    {
        var a = new GridView(new Vector2(3, 3), 2, 1);
        var b = new GridView(new Vector2(3 + dx, 3 + dy), 2 + dSize, 1);

        Assert.Equal(glide, GridCameraMath.NeedsGlide(a, b));
    }

    /// <summary>
    /// Progress runs at 4 per second, so 60 frames a second need about 15 steps; the range leaves
    /// room for rounding.
    /// </summary>
    [Fact]
    public void The_glide_lands_on_its_target_in_about_a_quarter_second()
    {
        var glide = new CameraGlide();
        var from = new GridView(Vector2.Zero, 4, 1);
        var to = new GridView(new Vector2(8, 4), 2, 1);
        glide.Begin(from, to);
        var frames = new List<GridView>();
        while (glide.IsGliding)
        {
            frames.Add(glide.Step(1 / 60f));
        }

        Assert.InRange(frames.Count, 15, 17);
        // A step returns the view before it advances, so the first frame still shows the start.
        Assert.Equal(from, frames[0]);
        Assert.Equal(to, frames[^1]);
        // Frame 8 has eight steps behind it: 8 * 4 / 60 = 0.533 of the way, linearly, from size 4
        // towards 2 gives 2.933.
        Assert.Equal(4 - (2 * (8 * 4 / 60f)), frames[8].Size, 4);
    }

    /// <summary>
    /// The probe is a world x whose place in the view is known. With the list at 0.6 and the cursor
    /// on square 10, the next square ends at x 12, so 12 must stand at 0.6; the view is 15 wide and
    /// starts at 3. With the cursor in column 14 no square follows, so its own right edge, 15, is
    /// used. The down word in column 13 ends at 14.
    /// </summary>
    public static TheoryData<string, GridView, Word, int, FollowArea, float, float, float> Follows => new()
    {
        // case, view before, word, selected square, area, size after, viewport x of a probe, the probe's world x
        { "framed word stays", new GridView(new Vector2(2.5f, 2.5f), 2.5f, 1), Across(0, 5), 0, FollowArea.Whole, 2.5f, 0f, 0f },
        { "long word zooms out to touch both edges", new GridView(new Vector2(2, 2), 2, 1), Across(15, 15), 15, FollowArea.Whole, 7.5f, 0f, 0f },
        { "word at the right edge brings the grid's edge to the view's", new GridView(new Vector2(2, 2), 2, 1), Across(11, 4), 11, FollowArea.Whole, 2f, 1f, 15f },
        { "long word under an open list puts the square after the cursor at the list", new GridView(new Vector2(5, 5), 5, 1), Across(0, 15), 10, new FollowArea(0.6f, true, false, false), 7.5f, 0.6f, 12f },
        { "short word near the left starts at the left edge", new GridView(new Vector2(5, 5), 5, 1), Across(0, 3), 1, new FollowArea(0.6f, true, false, false), 5f, 0f, 0f },
        { "cursor in the last column stands at the list itself", new GridView(new Vector2(10, 5), 5, 1), Across(12, 3), 14, new FollowArea(0.6f, true, false, false), 5f, 0.6f, 15f },
        { "down word under an open list moves left of it", new GridView(new Vector2(10, 5), 5, 1), Down(13, 3), 28, new FollowArea(0.6f, true, false, false), 5f, 0.6f, 14f },
    };

    [Theory]
    [MemberData(nameof(Follows))]
    public void Following_a_word_frames_it_against_the_grid_and_the_clue_list(string name, GridView before, Word word, int selected, FollowArea area, float size, float probeViewportX, float probeWorldX)
    {
        GridView after = GridCameraFollow.CenterOnWord(before, Grid(15, 15), word, word.dir, selected, area, NoSolids);

        Assert.True(Math.Abs(after.Size - size) < 1e-4, name + ": size " + after.Size);
        Assert.True(Math.Abs(after.Vx(probeWorldX) - probeViewportX) < 1e-4, name + ": viewport x " + after.Vx(probeWorldX));
        Assert.True(after.Vy(0) <= 1e-4 && after.Vy(15) >= 1 - 1e-4, name + ": no space above or below the grid");
        // Compared by the case's name, so renaming that row in the table would silently drop this
        // check.
        if (name == "framed word stays")
        {
            Assert.False(GridCameraMath.NeedsGlide(before, after));
        }
    }

    /// <summary>
    /// The view shows x 0 to 5. Typing on square 4 leads to square 5, which ends at 6, so the view
    /// moves until 6 is at its right edge. On the last square the grid's end, 10, is used instead.
    /// </summary>
    [Theory]
    // selected square, key, a world x and where it is seen afterwards, re-centre asked for
    [InlineData(4, "", 6f, 1f, false)]
    [InlineData(9, "", 10f, 1f, false)]
    [InlineData(0, "Backspace", 0f, 0f, false)]
    [InlineData(5, "Backspace", 0f, 0f, true)]
    public void The_square_typed_next_is_kept_on_screen_or_the_view_recentres(int selected, string key, float worldX, float viewportX, bool recenter)
    {
        var view = new GridView(new Vector2(2.5f, 2.5f), 2.5f, 1);

        (GridView after, bool again) = GridCameraFollow.KeepTypingSquareOnScreen(view, Grid(10, 10), Across(0, 10), selected, key, 1, NoSolids);

        Assert.Equal(recenter, again);
        // When a re-centre is asked for, the view itself must come back unmoved.
        Assert.Equal(again ? view.Vx(worldX) : viewportX, after.Vx(worldX), 4);
    }

    /// <summary>
    /// The view starts at x 0 to 10 and the word ends at 9. A panel at 7 covers 2 of it, so the
    /// centre moves from 5 to 7. A square to keep at 1 allows a move of only 1, which ends the
    /// push. A panel at 9.5 does not reach the word.
    /// </summary>
    [Theory]
    // panel's left edge, word's last square (left), square to keep in view (left), centre x after, done
    [InlineData(7f, 8f, 3f, 7f, false)]
    [InlineData(7f, 8f, 1f, 6f, true)]
    [InlineData(9.5f, 8f, 3f, 5f, false)]
    public void An_opening_panel_pushes_the_word_left_but_keeps_the_cursor_side_in_view(float panelLeft, float endLeft, float keepLeft, float centreX, bool done)
    {
        var view = new GridView(new Vector2(5, 5), 5, 1);

        (GridView after, bool finished) = GridCameraFollow.PushForOpeningPanel(view, panelLeft, new RectF(endLeft, 0, 1, 1), new RectF(keepLeft, 0, 1, 1));

        Assert.Equal((centreX, done), (after.Center.X, finished));
    }

    /// <summary>
    /// The move is the smaller of the gap between the grid's end and the panel and the gap between
    /// the grid's end and the view's right edge at 12. A panel at 10.5 gives 0.5; at 13 the view's
    /// gap of 2 decides and the pull is done. A width buffer ending at 11 replaces the grid's end,
    /// which leaves a move of 1.
    /// </summary>
    [Theory]
    // panel's left edge, grid's right edge, width buffer's right edge, centre x after, done
    [InlineData(13f, 10f, null, 5f, true)]
    [InlineData(10.5f, 10f, null, 6.5f, false)]
    [InlineData(9f, 10f, null, 7f, false)]
    [InlineData(13f, 10f, 11f, 6f, true)]
    public void A_closing_panel_pulls_the_grid_back_until_no_space_shows_on_the_right(float panelLeft, float gridRight, float? bufferRight, float centreX, bool done)
    {
        // Pushed left by the opening: the view shows x 2 to 12 of a grid ending at 10.
        var view = new GridView(new Vector2(7, 5), 5, 1);

        (GridView after, bool finished) = GridCameraFollow.PushForClosingPanel(view, panelLeft, gridRight, bufferRight);

        Assert.Equal((centreX, done), (after.Center.X, finished));
    }
}
