/*
 * Checks Grid by adding one to an object that already has five child widgets and comparing the
 * children's local positions with the expected cells. Each test adds a grid with its own settings,
 * then either calls Reposition itself or steps the host so that the grid places the children at
 * its start or late update. Positions are relative to the grid object, with y growing downwards.
 */
using System.Numerics;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Layout;

namespace Quillmere.Engine.Tests.UI.Layout;

/// <summary>Five 50×50 centred widgets in cells of 100×60.</summary>
public sealed class GridTests : IDisposable
{
    private readonly HeadlessHost _headless = new();
    private readonly SceneObject _gridObject;

    public GridTests()
    {
        _gridObject = _headless.Host.CreateObject("grid");
        for (int i = 0; i < 5; i++)
        {
            _gridObject.CreateChild($"item{i}").AddComponent(new Widget { Size = new Vector2(50, 50) });
        }
    }

    public void Dispose() => _headless.Dispose();

    /// <summary>
    /// Each case lists x, y for the five children in order. A MaxPerLine of 0 never starts a new
    /// line. The first cell's centre is (100 / 2, 60 / 2) = (50, 30). The pivot moves the whole
    /// block by its share of the block's size: three rows of two measure 200×180, so a pivot of 0.5
    /// moves (50, 30) by (-100, -90) to (-50, -60).
    /// </summary>
    public static TheoryData<string, GridArrangement, int, Vector2, float[]> Layouts => new()
    {
        { "one row", GridArrangement.Horizontal, 0, Vector2.Zero, [50, 30, 150, 30, 250, 30, 350, 30, 450, 30] },
        { "rows of two", GridArrangement.Horizontal, 2, Vector2.Zero, [50, 30, 150, 30, 50, 90, 150, 90, 50, 150] },
        { "columns of two", GridArrangement.Vertical, 2, Vector2.Zero, [50, 30, 50, 90, 150, 30, 150, 90, 250, 30] },
        { "centred block", GridArrangement.Horizontal, 2, new Vector2(0.5f, 0.5f), [-50, -60, 50, -60, -50, 0, 50, 0, -50, 60] },
        { "bottom-right block", GridArrangement.Vertical, 5, Vector2.One, [-50, -270, -50, -210, -50, -150, -50, -90, -50, -30] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Places_children_in_cells(string name, GridArrangement arrangement, int perLine, Vector2 pivot, float[] expected)
    {
        var grid = _gridObject.AddComponent(new Grid { CellWidth = 100, CellHeight = 60, Arrangement = arrangement, MaxPerLine = perLine, Pivot = pivot });
        grid.Reposition();
        // The floats are compared exactly; on failure the message names the case and lists the
        // actual positions.
        Assert.True(expected.SequenceEqual(Positions()), $"{name}: {string.Join(", ", Positions())}");
    }

    [Fact]
    public void Hidden_children_take_no_cell_pivots_place_within_the_cell_and_names_sort()
    {
        // Sorting by name decides only who gets which cell. The order in Children stays as
        // created, so the indexes below still mean the same objects.
        _gridObject.Children[0].Name = "e";
        _gridObject.Children[1].SetActive(false);
        _gridObject.Children[2].Name = "a";
        _gridObject.Children[3].GetComponent<Widget>()!.Pivot = Vector2.Zero;
        var grid = _gridObject.AddComponent(new Grid { CellWidth = 100, CellHeight = 60, Sorting = LayoutSorting.Alphabetic });
        grid.Reposition();

        // Order by name: "a" (item2), "e" (item0), "item3", "item4"; item1 is inactive.
        Assert.Equal(new Vector2(50, 30), _gridObject.Children[2].LocalPosition);
        Assert.Equal(new Vector2(150, 30), _gridObject.Children[0].LocalPosition);
        // A widget's pivot picks the matching point of its cell: the third cell spans x 200 to
        // 300, and a zero pivot lands on its top-left corner, (200, 0), instead of its centre,
        // (250, 30).
        Assert.Equal(new Vector2(200, 0), _gridObject.Children[3].LocalPosition);
        Assert.Equal(new Vector2(350, 30), _gridObject.Children[4].LocalPosition);
        Assert.Equal(Vector2.Zero, _gridObject.Children[1].LocalPosition);

        // Once inactive children count, "item1" sorts third, behind "a" and "e", and gets the cell
        // centred at 250.
        grid.HideInactive = false;
        grid.Reposition();
        Assert.Equal(new Vector2(250, 30), _gridObject.Children[1].LocalPosition);
    }

    [Fact]
    public void Repositions_at_start_and_when_asked_for_the_next_late_update()
    {
        int events = 0;
        var grid = _gridObject.AddComponent(new Grid { CellWidth = 100, CellHeight = 60 });
        grid.OnReposition += _ => events++;
        _headless.Step();
        Assert.Equal(1, events);

        _gridObject.CreateChild("late").AddComponent(new Widget());
        grid.RepositionNext = true;
        // Setting the flag moves nothing by itself; the child waits at its origin for the next
        // frame.
        Assert.Equal(Vector2.Zero, _gridObject.Children[5].LocalPosition);
        _headless.Step();
        Assert.Equal(new Vector2(550, 30), _gridObject.Children[5].LocalPosition);
        Assert.False(grid.RepositionNext);
        Assert.Equal(2, events);
        // The flag was cleared by the pass it asked for, so a further frame must not place the
        // children again.
        _headless.Step();
        Assert.Equal(2, events);
    }

    [Fact]
    public void Smooth_repositioning_springs_children_into_their_cells()
    {
        var grid = _gridObject.AddComponent(new Grid { CellWidth = 100, CellHeight = 60, AnimateSmoothly = true });
        grid.Reposition();
        // With smooth movement Reposition only starts the springs, so the last child has not moved
        // yet. It must later rest exactly on 4 × 100 + 50 = 450.
        Assert.Equal(Vector2.Zero, _gridObject.Children[4].LocalPosition);
        _headless.Advance(2);
        Assert.Equal(new Vector2(450, 30), _gridObject.Children[4].LocalPosition);
    }

    private IEnumerable<float> Positions() => _gridObject.Children.SelectMany(c => new[] { c.LocalPosition.X, c.LocalPosition.Y });
}
