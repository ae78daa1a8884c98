using Managers;
using Mediators;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>The loading and login screens keep their rows apart and on screen in every window shape.</summary>
public sealed class ScreenLayoutTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    [Theory]
    [InlineData(1080, 1920)] // phone
    [InlineData(768, 1024)] // tablet
    [InlineData(1280, 720)] // landscape
    [InlineData(1200, 560)] // wide and short
    public void The_rows_of_the_loading_and_login_screens_neither_overlap_nor_leave_the_screen(int width, int height)
    {
        service.Reset();
        using var http = new SystemHttpClient();
        using var rig = new AppRig(http, service.Root, width: width, height: height);
        rig.Start();

        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE));
        AssertRowsApart(rig.Find<ProgressSceneMediator>().uiRoot!, "Busy Dot");
        rig.Headless.Advance(8.1);
        Assert.True(rig.WaitForScreen(GameController.LOGIN_SCENE));
        AssertRowsApart(rig.Find<LoginSceneMediator>().uiRoot!);
    }

    /// <summary>The shown widgets placed on the root (all but its background), pairwise apart and inside it; <paramref name="inside"/> may lie on another.</summary>
    private static void AssertRowsApart(UIRoot root, string? inside = null)
    {
        List<(string Name, RectF Rect)> rows =
        [
            .. root.SceneObject.Children
                .Where(c => c.ActiveSelf && c.Name != "Background" && c.Name != inside && c.GetComponent<Widget>() is not null)
                .Select(c => (c.Name, c.GetComponent<Widget>()!.WorldRect)),
        ];
        RectF area = root.WorldRect;
        foreach (var (name, rect) in rows)
        {
            Assert.True(rect.Left >= area.Left - 0.5f && rect.Right <= area.Right + 0.5f && rect.Top >= area.Top - 0.5f && rect.Bottom <= area.Bottom + 0.5f, $"{name} at {rect} leaves the screen {area}");
            foreach (var (other, otherRect) in rows.Where(r => string.CompareOrdinal(r.Name, name) > 0))
            {
                Assert.False(rect.Intersects(otherRect), $"{name} at {rect} overlaps {other} at {otherRect}");
            }
        }
    }
}
