using Crossword.Solving;
using Mediators;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Crossword.Solving;

/// <summary>
/// The fitted grid lies inside its pane with a margin on every side and centred, in every layout: the pane runs from
/// the window's top (below the tall phone's header) to the clue bar, across the window or, beside the docked clue
/// list, to the list. Each window shape is reached by resizing the window the puzzle opened in, as a player does.
/// </summary>
public sealed class GridMarginTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>Window pixels the grid keeps from each edge of its pane at least.</summary>
    private const float MinMargin = 8;

    [Theory]
    [MemberData(nameof(WindowShapes.Offered), MemberType = typeof(WindowShapes))]
    public void The_grid_keeps_a_margin_in_its_pane_and_sits_in_its_middle(string shape, int width, int height)
    {
        using var app = new SolvingAppDriver(service);
        app.Open();
        app.Rig.Headless.Resize(width, height);
        app.Rig.Headless.Advance(0.5);
        SolvingSceneMediator screen = app.Screen;

        RectF grid = OnScreen(screen.puzzleCamera!, screen.Host.FindObjectsOfType<Box>().First(b => b.SceneObject.Name == "Grid Backing"));
        RectF pane = Pane(screen);
        float left = grid.Left - pane.Left, right = pane.Right - grid.Right, top = grid.Top - pane.Top, bottom = pane.Bottom - grid.Bottom;
        string where = $"{shape}: grid {grid} in pane {pane}";

        Assert.True(Math.Min(Math.Min(left, right), Math.Min(top, bottom)) >= MinMargin, $"{where} leaves margins {left:0}, {top:0}, {right:0}, {bottom:0}");
        Assert.True(Math.Abs(left - right) <= 1, $"{where} is off centre across ({left:0} against {right:0})");
        Assert.True(Math.Abs(top - bottom) <= 1, $"{where} is off centre down ({top:0} against {bottom:0})");
    }

    /// <summary>The pane on screen, from the widgets that bound it.</summary>
    private static RectF Pane(SolvingSceneMediator screen)
    {
        Camera ui = screen.Host.Cameras.First(c => c.IsActiveAndEnabled && (c.CullingMask & (1 << screen.clueBackground!.SceneObject.Layer)) != 0);
        // The tall phone's header band stands above the grid: its lines and the spacing under them.
        float top = screen.CurLayout == SolvingLayout.LAYOUT_TYPE.PHONE_TALL && screen.HeaderInfo is { } header
            ? header.GetComponentsInChildren<Label>().Max(l => OnScreen(ui, l).Bottom) + (Theme.Spacing.XSmall * ui.PixelsPerUnit)
            : 0;
        RectF clue = OnScreen(ui, screen.clueBackground!);
        float right = screen.clueListControl is { IsDocked: true } list ? list.Camera.WorldToScreenPoint(list.OpenRect.Position).X : screen.Screen.Width;
        return RectF.FromEdges(0, top, right, clue.Top);
    }

    private static RectF OnScreen(Camera camera, Widget widget)
    {
        RectF world = widget.WorldRect;
        var a = camera.WorldToScreenPoint(world.Position);
        var b = camera.WorldToScreenPoint(world.Position + world.Size);
        return RectF.FromEdges(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }
}
