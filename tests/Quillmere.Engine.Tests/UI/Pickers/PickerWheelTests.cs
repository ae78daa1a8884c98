/*
 * Checks the picker wheels by dragging, flinging and turning them with a simulated pointer and
 * reading back the selection and the labels in view. Add mounts a picker, records its selection
 * changes in _changes and steps one frame, after which a test drives it with Drag, the mouse wheel
 * or a reset. Motion needs frames, so tests advance the host until the wheel has settled before
 * they check where it rests.
 */
using System.Globalization;
using System.Numerics;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Pickers;

namespace Quillmere.Engine.Tests.UI.Pickers;

/// <summary>A five-row wheel of 100-unit rows centred at (540, 1000), one window pixel per UI unit.</summary>
public sealed class PickerWheelTests : IDisposable
{
    private static readonly Vector2 Centre = new(540, 1000);

    private readonly KitHost _kit = new();
    /// <summary>
    /// Shared by the pickers a test adds through Add, in the order the changes are raised.
    /// </summary>
    private readonly List<int> _changes = [];

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void A_drag_comes_to_rest_on_the_nearest_row_and_selects_it()
    {
        var picker = AddLabels(100);
        // 330 units are 3.3 rows, so the wheel is let go 30 past row 3 and still has to move back
        // to it.
        Drag(-330, steps: 6, holdStill: true);
        Assert.True(picker.IsMoving);
        _kit.Headless.Advance(2);

        Assert.False(picker.IsMoving);
        Assert.Equal(3, picker.SelectedIndex);
        Assert.Equal("Item 3", picker.SelectedText);
        Assert.Equal([3], _changes);
        Assert.Equal("Item 3", TextAtCentre(picker));

        // A short pull the other way snaps back down to the same row: no change.
        Drag(30, steps: 3, holdStill: true);
        _kit.Headless.Advance(2);
        Assert.Equal(3, picker.SelectedIndex);
        Assert.Equal([3], _changes);
    }

    [Fact]
    public void A_fling_glides_and_still_lands_exactly_on_a_row()
    {
        var picker = AddLabels(100);
        // The drag alone covers four rows. It ends without a pause, so the speed at release must
        // carry the wheel beyond row 4.
        Drag(-400, steps: 3, holdStill: false);
        _kit.Headless.Advance(0.1);
        Assert.True(picker.IsMoving);
        _kit.Headless.Advance(4);

        Assert.False(picker.IsMoving);
        Assert.True(picker.SelectedIndex > 4, $"glided to {picker.SelectedIndex}");
        // Row n is centred when the content sits at -100 × n; the match is exact, so no remainder
        // of the glide may be left.
        Assert.Equal(-picker.SelectedIndex * 100f, picker.ScrollView.Content.LocalPosition.Y);
        Assert.Equal($"Item {picker.SelectedIndex}", TextAtCentre(picker));
        // Rows that pass the centre during the glide are not reported, only the one it lands on.
        Assert.Single(_changes);
    }

    [Fact]
    public void The_ends_hold_the_first_and_last_entries_and_the_wheel_steps_one_row()
    {
        var picker = AddLabels(10);
        Drag(300, steps: 4, holdStill: true);
        _kit.Headless.Advance(2);
        Assert.Equal(0, picker.SelectedIndex);

        picker.ResetToIndex(8);
        // Two notches from entry 8 of 0 to 9 reach the end and then push against it. The surplus
        // is not kept, so one notch back gives 8 at once.
        _kit.Headless.Wheel(-1, Centre);
        _kit.Headless.Wheel(-1, Centre);
        _kit.Headless.Step();
        Assert.Equal(9, picker.SelectedIndex);
        _kit.Headless.Wheel(1, Centre);
        _kit.Headless.Step();
        Assert.Equal(8, picker.SelectedIndex);
    }

    [Fact]
    public void Reset_to_index_shows_that_entry_with_only_the_visible_rows_plus_two_in_existence()
    {
        var picker = AddLabels(1_000_000);
        picker.ResetToIndex(420_000);
        _kit.Headless.Step();

        Assert.Equal(420_000, picker.SelectedIndex);
        Assert.Equal([420_000], _changes);
        // Five rows in view plus two spare ones, however many entries there are.
        Assert.Equal(7, picker.ScrollView.Content.Children.Count);
        Assert.Equal(["Item 419998", "Item 419999", "Item 420000", "Item 420001", "Item 420002"], VisibleTexts(picker));

        // An index past the end is held to the last entry. Only the two rows above it have
        // anything to show, so three texts remain while the row objects stay seven.
        picker.ResetToIndex(5_000_000);
        Assert.Equal(999_999, picker.SelectedIndex);
        Assert.Equal(["Item 999997", "Item 999998", "Item 999999"], VisibleTexts(picker));
        Assert.Equal(7, picker.ScrollView.Content.Children.Count);
    }

    [Fact]
    public void Rows_are_recycled_while_the_wheel_turns()
    {
        var picker = AddLabels(500);
        // Taken before the drag and compared as a set afterwards: the same objects must still be
        // there, in whatever order, with none created or dropped.
        var rows = picker.RowObjects.ToHashSet();
        Drag(-900, steps: 9, holdStill: true);
        _kit.Headless.Advance(2);

        Assert.Equal(9, picker.SelectedIndex);
        Assert.True(rows.SetEquals(picker.ScrollView.Content.Children));
        Assert.Equal(["Item 7", "Item 8", "Item 9", "Item 10", "Item 11"], VisibleTexts(picker));
    }

    [Fact]
    public void Number_picker_steps_exactly_and_keeps_machine_values_invariant()
    {
        // The culture is ambient state that outlives the picker, so it is put back in the finally
        // block even when an assertion throws.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var picker = Add(new NumberPicker { Minimum = 0, Maximum = 2, Step = 0.1m, Format = v => v.ToString("0.0", CultureInfo.CurrentCulture) + " kg" });
            // Both ends count: 2 / 0.1 + 1 = 21. Decimal steps keep each value exact, so 1.5 can
            // be compared without tolerance.
            Assert.Equal(21, picker.Count);

            Assert.True(picker.ResetToValue(1.5m));
            Assert.Equal(1.5m, picker.Value);
            Assert.Equal("1.5", picker.ValueText);
            Assert.Equal("1,5 kg", TextAtCentre(picker));

            // A value out of range returns false but still moves the wheel to the nearest end.
            Assert.False(picker.ResetToValue(7));
            Assert.Equal(2m, picker.Value);

            // Placed 800 units lower so that the two wheels do not overlap.
            var years = Add(new NumberPicker { Minimum = 1990, Maximum = 2030, InitialIndex = 0 }, new Vector2(540, 1800));
            years.ResetToValue(2021);
            Assert.Equal(2021m, years.Value);
            Assert.Equal("2021", TextAtCentre(years));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    private LabelPicker AddLabels(int count)
    {
        var picker = new LabelPicker();
        // The label texts are compared as literals, so they are formatted independently of the
        // current culture.
        picker.SetItems(count, i => string.Create(CultureInfo.InvariantCulture, $"Item {i}"));
        return Add(picker);
    }

    private T Add<T>(T picker, Vector2? at = null)
        where T : PickerWheel
    {
        var obj = _kit.Root.SceneObject.CreateChild(typeof(T).Name);
        obj.Position = at ?? Centre;
        obj.AddComponent(picker);
        // Subscribed before the first step, so a change raised during that frame would be recorded
        // too.
        picker.OnSelectionChanged += p => _changes.Add(p.SelectedIndex);
        _kit.Headless.Step();
        return picker;
    }

    /// <summary>
    /// The distance is in window pixels, which equal UI units here; a negative one pulls the rows
    /// up towards higher indexes.
    /// </summary>
    private void Drag(float dy, int steps, bool holdStill)
    {
        var h = _kit.Headless;
        var from = _kit.Root.UIToScreen(Centre);
        var to = from + new Vector2(0, dy);
        h.PointerDown(from);
        for (int i = 1; i <= steps; i++)
        {
            h.PointerMove(Vector2.Lerp(from, to, (float)i / steps));
        }

        // Repeated moves to the same point let the drag speed die away, so the release starts no
        // glide. Without holdStill the loop is skipped and the speed is kept.
        for (int i = 0; holdStill && i < 10; i++)
        {
            h.PointerMove(to);
        }

        h.PointerUp(to);
    }

    /// <summary>
    /// The spare rows lie outside the view, so labels are filtered by whether they overlap it.
    /// </summary>
    private static IEnumerable<Label> ShownLabels(PickerWheel picker) =>
        picker.ScrollView.Content.GetComponentsInChildren<Label>().Where(l => picker.ScrollView.WorldViewRect.Intersects(l.WorldRect));

    /// <summary>
    /// Single also asserts that exactly one row covers the centre.
    /// </summary>
    private static string TextAtCentre(PickerWheel picker) =>
        ShownLabels(picker).Single(l => l.WorldRect.Contains(picker.SceneObject.Position)).Text;

    /// <summary>
    /// Recycled rows need not be in screen order among the children, so they are sorted from top to
    /// bottom.
    /// </summary>
    private static string[] VisibleTexts(PickerWheel picker) => [.. ShownLabels(picker).OrderBy(l => l.WorldRect.Y).Select(l => l.Text)];
}
