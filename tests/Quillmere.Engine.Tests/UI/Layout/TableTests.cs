/*
 * Checks that Table sizes its rows and columns from the widgets of its children, and that it
 * reports its total size and places them again on request. The constructor builds five children of
 * different sizes under a table object away from the origin. Results are read as world bounds,
 * because a child's own position does not tell where its widget's edge lies.
 */
using System.Numerics;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Layout;

namespace Quillmere.Engine.Tests.UI.Layout;

/// <summary>
/// Five children of 100×40, 60×80, 120×30, 50×50 and 80×20. The first widget is centred on its object, the second
/// lies on a grandchild 10 units in, so placing must go by the widgets' bounds, not the objects' positions.
/// </summary>
public sealed class TableTests : IDisposable
{
    private static readonly Vector2[] Sizes = [new(100, 40), new(60, 80), new(120, 30), new(50, 50), new(80, 20)];

    private readonly HeadlessHost _headless = new();
    private readonly SceneObject _tableObject;

    public TableTests()
    {
        _tableObject = _headless.Host.CreateObject("table");
        // The offset makes a mix-up of local and world coordinates show in the results; the tests
        // subtract it again or include it in what they expect.
        _tableObject.LocalPosition = new Vector2(1000, 500);
        for (int i = 0; i < Sizes.Length; i++)
        {
            var child = _tableObject.CreateChild($"row{i}");
            var holder = i == 1 ? child.CreateChild("inner") : child;
            holder.LocalPosition = i == 1 ? new Vector2(10, 10) : Vector2.Zero;
            holder.AddComponent(new Widget { Size = Sizes[i], Pivot = i == 0 ? new Vector2(0.5f, 0.5f) : Vector2.Zero });
        }
    }

    public void Dispose() => _headless.Dispose();

    /// <summary>
    /// Each case lists the x, y of the children's top-left corners. In the first, the columns are
    /// max(100, 120, 80) = 120 and max(60, 50) = 60 wide, so the second starts at 120 + 10 = 130.
    /// The rows are 80, 50 and 20 tall, so they start at 0, 85 and 140. Padding counts on both
    /// sides of a cell: 5 + 100 + 5 + 5 = 115.
    /// </summary>
    public static TheoryData<string, Table, float[]> Layouts => new()
    {
        {
            "two columns, spacing",
            new Table { Columns = 2, Spacing = new Vector2(10, 5) },
            [0, 0, 130, 0, 0, 85, 130, 85, 0, 140]
        },
        {
            "two columns, upwards",
            new Table { Columns = 2, Spacing = new Vector2(10, 5), Direction = TableDirection.Up },
            [0, 80, 130, 80, 0, 25, 130, 25, 0, 0]
        },
        {
            "one row, padding",
            new Table { Padding = new Vector2(5, 5) },
            [5, 5, 115, 5, 185, 5, 315, 5, 375, 5]
        },
        {
            "centred column",
            new Table { Columns = 1, Spacing = new Vector2(0, 5), Pivot = new Vector2(0.5f, 0), CellAlignment = new Vector2(0.5f, 0) },
            [-50, 0, -30, 45, -60, 130, -25, 165, -40, 220]
        },
        {
            "bottom-aligned cells",
            new Table { Columns = 2, CellAlignment = new Vector2(0, 1) },
            [0, 40, 120, 0, 0, 100, 120, 80, 0, 130]
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Sizes_rows_and_columns_from_the_children(string name, Table table, float[] expected)
    {
        _tableObject.AddComponent(table);
        table.Reposition();
        var actual = _tableObject.Children.SelectMany(c =>
        {
            // The bounds are null when there is nothing to measure, but here each child holds a
            // visible widget.
            var r = WidgetBounds.World(c)!.Value;
            return new[] { r.X - 1000, r.Y - 500 };
        }).ToArray();
        Assert.True(expected.SequenceEqual(actual), $"{name}: {string.Join(", ", actual)}");
    }

    [Fact]
    public void Reports_its_size_and_repositions_when_asked()
    {
        int events = 0;
        var table = _tableObject.AddComponent(new Table { Columns = 2, Spacing = new Vector2(10, 5) });
        table.OnRepositioned += _ => events++;
        _headless.Step();
        Assert.Equal(1, events);
        // 120 + 10 + 60 = 190 wide and 80 + 5 + 50 + 5 + 20 = 160 tall.
        Assert.Equal(new Vector2(190, 160), table.Size);

        _tableObject.Children[4].SetActive(false);
        table.RepositionNext = true;
        _headless.Step();
        Assert.Equal(2, events);
        // The hidden child was alone in the last row, so its 20 and one gap of 5 go: 160 - 25 =
        // 135. The width stays, since the 120-wide child sets the first column.
        Assert.Equal(new Vector2(190, 135), table.Size);
        Assert.Equal(new RectF(1130, 585, 50, 50), WidgetBounds.World(_tableObject.Children[3]));
    }
}
