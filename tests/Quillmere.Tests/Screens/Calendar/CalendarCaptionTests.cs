/*
 * Opens the calendar at five window sizes and measures its captions in window pixels. Play puts
 * four past dates into states that give four different captions; the test first checks those
 * texts, then measures each active cell that shows one. TextPixels turns a label's laid-out lines
 * into a pixel box, and Inside compares it with the cell's box. Faults gather in a list, so one
 * failure names all the cells that break a rule.
 */
using Components;
using Managers;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Text;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens.Calendar;

/// <summary>
/// The captions inside the calendar's dates, in every window shape: each kind drawn at the readable floor, inside its
/// own cell and clear of the day number.
/// </summary>
public sealed class CalendarCaptionTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>
    /// Least caption size in drawn pixels; the check allows 0.01 less for float rounding.
    /// </summary>
    private const float Floor = 12;

    public static TheoryData<string, int, int> Shapes => new()
    {
        { "phone", 450, 800 },
        { "tablet", 768, 1024 },
        { "landscape", 1280, 720 },
        { "odd 800x600", 800, 600 },
        { "odd 1000x560", 1000, 560 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_caption_is_readable_inside_its_cell_and_clear_of_the_day_number(string shape, int width, int height)
    {
        DateTime today = HomeRig.Today;
        (DateTime Date, string Daily, string Plus, string Caption)[] past =
        [
            (today.AddDays(-1), "open", "open", CalendarDateComponent.MESSAGE_START),
            (today.AddDays(-2), "started", "locked", CalendarDateComponent.MESSAGE_CONTINUE),
            (today.AddDays(-3), "completed", "open", CalendarDateComponent.MESSAGE_SOLVE_PLUS),
            (today.AddDays(-4), "open", "completed", CalendarDateComponent.MESSAGE_SOLVE_QUILL),
        ];
        // The window is resized and the progress written while the app is still on the home
        // screen, so the calendar opens in that shape and with those states.
        using var rig = new CalendarRig(service, home =>
        {
            home.App.Headless.Resize(width, height);
            foreach (var (date, daily, plus, _) in past)
            {
                var dailyMgr = home.Controller.dailyPuzzleMgr!;
                var plusMgr = home.Controller.secondPuzzleMgr!;
                Play(dailyMgr, id => dailyMgr.SetPuzzleCompleted(id, true), dailyMgr.dailyPuzzleProgress.GetProgressForPuzzle, date, daily);
                Play(plusMgr, id => plusMgr.SetPuzzleCompleted(id, true), plusMgr.dailyPuzzleProgress.GetProgressForPuzzle, date, plus);
            }
        });
        rig.Settle();

        Camera camera = rig.Screen.uiRoot!.Camera;
        var faults = new List<string>();
        foreach (var (date, _, _, caption) in past)
        {
            // Without this check a missing caption would go unmeasured, because the loop below
            // skips cells with empty text.
            Assert.Equal(caption, rig.Cell(date).MessageLabel!.Text);
        }

        foreach (CalendarDateComponent cell in rig.Grid.Cells.Where(c => c.SceneObject.ActiveInHierarchy && c.MessageLabel!.Text.Length > 0))
        {
            string where = $"{shape} {cell.Date.date:d} '{cell.MessageLabel!.Text}'";
            RectF box = camera.View.ToPixels(cell.Background!.WorldRect);
            RectF text = TextPixels(camera, cell.MessageLabel);
            RectF day = TextPixels(camera, cell.DayLabel!);
            // Single throws unless Shown lists this label exactly once, so a caption that is not
            // listed fails here.
            float pixels = ReadableText.Shown(rig.App.Host).Single(l => l.Label == cell.MessageLabel).Pixels;
            if (pixels < Floor - 0.01f)
            {
                faults.Add($"{where}: drawn at {pixels:0.#} px");
            }

            if (cell.MessageLabel.Layout.IsTruncated || !Inside(text, box))
            {
                faults.Add($"{where}: text {text} leaves its cell {box}");
            }

            if (!Inside(day, box) || day.Intersects(text))
            {
                faults.Add($"{where}: the day number {day} meets the caption {text} in {box}");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Gives one puzzle its state: "locked" leaves it untouched, "completed" unlocks and completes
    /// it, and any other status unlocks it and writes four cells, "A" first for "started" and all
    /// blank for "open".
    /// </summary>
    private static void Play(PuzzleManager manager, Action<string> complete, Func<string, BasePuzzleProgress> progress, DateTime date, string status)
    {
        string id = date.ToPuzzleID();
        if (status == "locked")
        {
            return;
        }

        manager.UnlockPuzzle(id);
        if (status == "completed")
        {
            complete(id);
        }
        else
        {
            progress(id).cellValues = status == "started" ? ["A", "", "", ""] : ["", "", "", ""];
        }
    }

    /// <summary>The box the label's lines take as the window draws them.</summary>
    private static RectF TextPixels(Camera camera, Label label)
    {
        TextLayoutResult layout = label.Layout;
        // Space left over by the lines decides the vertical shift: a label 40 high with a 30 high
        // box has 10 to spare, so Middle moves the lines by 5 and Bottom by 10. A box taller than
        // the label counts as 0.
        float spare = label.Overflow == TextOverflow.ResizeHeight ? 0 : Math.Max(0, label.Height - layout.BoxSize.Y);
        float offset = label.VerticalAlignment switch
        {
            TextVerticalAlignment.Middle => spare / 2,
            TextVerticalAlignment.Bottom => spare,
            _ => 0,
        };
        // Min and Max throw on a label without lines, so both measured labels must hold text.
        float left = layout.Lines.Min(l => l.X), right = layout.Lines.Max(l => l.X + l.Width);
        float top = layout.Lines.Min(l => l.Top) + offset, bottom = layout.Lines.Max(l => l.Top + l.Height) + offset;
        RectF world = label.WorldRect;
        // Line positions are in the label's own units; the absolute scale takes them to world
        // units and keeps width and height positive under a mirrored parent.
        var scale = System.Numerics.Vector2.Abs(label.SceneObject.LossyScale);
        return camera.View.ToPixels(new RectF(world.X + (left * scale.X), world.Y + (top * scale.Y), (right - left) * scale.X, (bottom - top) * scale.Y));
    }

    /// <summary>
    /// Half a pixel of overhang passes on each side.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.Left >= outer.Left - 0.5f && inner.Top >= outer.Top - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
}
