/*
 * Checks crossword squares built by CellTemplates: their parts, their letters, and the timing of
 * their pulses and colour fades. The constructor builds one letter square and runs a frame, and a
 * test then calls the square and steps or advances the headless clock while reading its colour,
 * size and tween state. Since time passes only through those calls, a value can be checked at an
 * exact moment of an animation. One test also links a square to a solving rig to see letters reach
 * the saved progress.
 */
using System.Numerics;
using Crossword;
using Crossword.Solving;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Tweens;
using Quillmere.Tests.Crossword.Solving;

namespace Quillmere.Tests.Crossword;

/// <summary>Squares built from the templates on a headless host; time moves only by frames of the fake clock.</summary>
public sealed class CellTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0.1921569f, 0.4784314f, 0.7098039f);
    private static readonly Color Green = new(0, 1, 0);
    private static readonly Color WordColor = new(1, 0.8f, 0.2784314f);
    private static readonly Color SquareColor = new(1, 1, 0.4549020f);

    private readonly HeadlessHost _headless = new();
    private readonly SceneObject _grid;
    private readonly Cell _cell;

    /// <summary>
    /// The frame lets the new square wake and find its parts; before it, the label and tweens that
    /// the tests read might not be set.
    /// </summary>
    public CellTests()
    {
        _grid = _headless.Host.CreateObject("grid");
        _cell = CellTemplates.LetterSquare(_grid, atlas: null);
        _headless.Step();
    }

    public void Dispose() => _headless.Dispose();

    private Color Letter => _cell.squareValLabel!.Color;

    private Vector2 LetterScale => _cell.squareValLabel!.SceneObject.LocalScale;

    private Color Background => _cell.Sprite!.Color;

    private double Now => _headless.Time.MonotonicSeconds;

    [Fact]
    public void A_circled_square_gets_the_ring_its_number_asks_for_drawn_over_its_background_and_under_its_letter()
    {
        foreach (bool numbered in new[] { false, true })
        {
            Cell cell = CellTemplates.LetterSquare(_grid, atlas: null);
            CellTemplates.AddCircle(cell, atlas: null, numbered);
            _headless.Step();

            SceneObject ring = Assert.IsType<SceneObject>(numbered ? cell.PartialCircle : cell.FullCircle);
            Assert.Null(numbered ? cell.FullCircle : cell.PartialCircle);
            Assert.True(ring.ActiveInHierarchy);
            Assert.Equal(0, ring.SiblingIndex);
            var sprite = ring.GetComponent<Sprite>()!;
            Assert.Equal(numbered ? SpriteType.Filled : SpriteType.Simple, sprite.Type);
            // The range is inclusive, so the added and subtracted 1 force the ring strictly
            // between the background and the letter.
            Assert.InRange(sprite.Depth, cell.Sprite!.Depth + 1, cell.squareValLabel!.Depth - 1);
        }
    }

    [Fact]
    public void Templates_wire_the_parts_the_square_finds_on_waking()
    {
        Assert.NotNull(_cell.Sprite);
        Assert.NotNull(_cell.TweenColor);
        Assert.Same(_cell.squareValLabel!.SceneObject, _cell.TextTweenScale!.SceneObject);
        Assert.Null(_cell.FullCircle);
        Assert.Null(_cell.PartialCircle);
        Assert.Equal("", _cell.GetEnteredLetter());

        var solid = CellTemplates.SolidSquare(_grid, atlas: null);
        Assert.NotNull(solid.Sprite);
        Assert.Null(solid.squareValLabel);
        Assert.Null(solid.TextTweenScale);
        // A solid square has no letter label, so an entered letter is ignored without an error and
        // reads back as empty.
        Assert.Equal(Cell.SOLID_VALUE, solid.cellVal);
        solid.SetEnteredLetter("X");
        Assert.Equal("", solid.GetEnteredLetter());
    }

    [Theory]
    [InlineData("Q")]
    [InlineData("")]
    public void A_letter_shown_on_a_linked_square_is_entered_there_and_saved_while_an_unlinked_one_only_shows_it(string letter)
    {
        using SolvingRig rig = SolvingRig.Of();
        // The save puts A at position 1, and the square is then looked up by LetterIndex 1, the
        // index that matches the saved letters.
        rig.Save("PANG...................");
        GridSquare square = rig.Open().gridCells.First(s => !s.IsSolid && s.LetterIndex == 1);

        _cell.SetEnteredLetter(letter);
        // Before linking, the square shows the new letter but the saved A must survive.
        Assert.Equal((letter, "A"), (_cell.GetEnteredLetter(), rig.Progress.cellValues![1]));

        _cell.SetCellInfo(square);
        _cell.SetEnteredLetter(letter);

        // After linking, the same call reaches the grid square and the progress as well. With an
        // empty letter this means that the saved A is erased.
        Assert.Equal((letter, letter, letter), (_cell.GetEnteredLetter(), square.EnteredLetter, rig.Progress.cellValues![1]));
        // The square's own value is still A after Q or nothing was entered, so it is separate from
        // what the player typed.
        Assert.Equal((square.Index, "A"), (_cell.cellIndex, _cell.cellVal));
    }

    [Theory]
    [InlineData(0, 0.5)]
    [InlineData(1, 0.0)]
    [InlineData(3, 0.4)]
    public void Pulse_run_shows_colorTo_while_pulsing_and_finalColor_after(int pulses, double delay)
    {
        // The starting colour is set by hand because a delayed run leaves the letter as it is
        // until the delay ends.
        _cell.SetLetterColor(Green);
        double start = Now;
        _cell.SetTextCellColor(Red, colorFrom: Green, finalColor: Blue, pulses, (float)delay);

        double? finalAt = null;
        int peaks = 0;
        bool atPeak = false;
        // Allows 0.2 seconds a pulse and half a second more, so the final state is also watched
        // for a while. Three pulses after 0.4 seconds give 0.4 + 0.6 + 0.5 = 1.5 seconds.
        while (Now - start < delay + (pulses * 0.2) + 0.5)
        {
            _headless.Step();
            double t = Now - start;
            if (finalAt is null && Letter == Blue)
            {
                finalAt = t;
            }

            double frame = _headless.FrameSeconds;
            // Once the final colour has been seen it must stay. Before that, the frames within one
            // frame length of the delay's end are skipped, since rounding decides on which side
            // the change falls.
            if (finalAt is not null)
            {
                Assert.Equal(Blue, Letter);
            }
            else if (t < delay - frame || t > delay + frame)
            {
                Assert.Equal(t < delay ? Green : Red, Letter);
            }

            // Counts only the step into full size, so a peak that lasts several frames is one
            // peak.
            bool peak = LetterScale == _cell.PulseSize;
            peaks += peak && !atPeak ? 1 : 0;
            atPeak = peak;
        }

        // Frame times are floats, so a step may land on the frame after its exact time.
        double expected = delay + (pulses * 2 * Cell.PULSE_HALF_SECONDS);
        Assert.NotNull(finalAt);
        // The colour may come up to two frames late but not early, beyond a millisecond for
        // rounding.
        Assert.InRange(finalAt.Value, expected - 0.001, expected + (2 * _headless.FrameSeconds));
        Assert.Equal(pulses, peaks);
        Assert.Equal(pulses, _cell.pulseTurn);
        Assert.Equal(_cell.NormalSize, LetterScale);
        Assert.False(_cell.TextTweenScale!.Enabled);
        // A callback left behind would fire again in the next run and count pulses that are not
        // its own.
        Assert.Equal(0, _cell.TextTweenScale.OnFinished.Count);
    }

    [Fact]
    public void New_pulse_run_drops_the_callbacks_of_one_still_playing()
    {
        _cell.SetTextCellColor(Red, Red, finalColor: Green, pulseTimes: 3, delay: 0);
        _headless.Advance(0.25);
        // Makes sure that the first run is caught in mid-pulse; at normal size the interruption
        // would prove nothing.
        Assert.NotEqual(_cell.NormalSize, LetterScale);

        _cell.SetTextCellColor(Blue, Blue, finalColor: Color.Black, pulseTimes: 1, delay: 0.3f);

        // Through the new run's delay the old run neither pulses on nor lands its final colour.
        double start = Now;
        // Stops at 0.28, just short of the new delay of 0.3. The size goes back to normal at once,
        // but the letter stays red, as the new run's colours wait for its delay.
        while (Now - start < 0.28)
        {
            _headless.Step();
            Assert.Equal(_cell.NormalSize, LetterScale);
            Assert.Equal(Red, Letter);
        }

        _headless.Advance(0.1);
        Assert.Equal(Blue, Letter);
        // One callback means that the old run's was removed and not joined by the new one.
        Assert.Equal(1, _cell.TextTweenScale!.OnFinished.Count);

        // About 0.68 seconds after the restart, the single pulse is over. A pulse count of 1 shows
        // that the new run counted from zero.
        _headless.Advance(0.3);
        Assert.Equal(Color.Black, Letter);
        Assert.Equal(1, _cell.pulseTurn);
        Assert.Equal(_cell.NormalSize, LetterScale);
        Assert.Equal(0, _cell.TextTweenScale.OnFinished.Count);
    }

    [Fact]
    public void Fade_runs_from_colorFrom_and_a_new_fade_restarts_from_its_own_from()
    {
        float fade = _cell.TweenColor!.Duration;
        _cell.SetCellColor(WordColor, Color.White);
        Assert.Equal(Color.White, Background);

        _headless.Advance(fade / 2);
        Assert.NotEqual(Color.White, Background);
        Assert.NotEqual(WordColor, Background);

        // Called halfway through the first fade. The background must jump to the given start
        // colour and not go on from the mixed one.
        _cell.SetCellColor(SquareColor, WordColor);
        Assert.Equal(WordColor, Background);

        _headless.Advance(fade / 2);
        Assert.NotEqual(WordColor, Background);
        Assert.NotEqual(SquareColor, Background);

        // The extra 0.05 seconds cover frame rounding, so the last frame of the fade has surely
        // run.
        _headless.Advance((fade / 2) + 0.05);
        Assert.Equal(SquareColor, Background);
        Assert.False(_cell.TweenColor.Enabled);
    }

    [Fact]
    public void Setting_a_colour_at_once_stops_a_fade()
    {
        _cell.SetCellColor(WordColor, Color.White);
        _headless.Advance(_cell.TweenColor!.Duration / 3);

        // The call without a start colour sets the background directly. The wait afterwards gives
        // a fade that was still running time to overwrite it.
        _cell.SetCellColor(Color.White);
        _headless.Advance(1);

        Assert.Equal(Color.White, Background);
        Assert.False(_cell.TweenColor.Enabled);
    }
}
