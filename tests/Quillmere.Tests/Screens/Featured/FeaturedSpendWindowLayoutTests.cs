using Components.Windows;
using Managers;
using Quillmere.Engine.UI;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Screens.Featured;

/// <summary>The featured buy window's sale badge heads the card over the title instead of crowding its row, in every window shape.</summary>
public sealed class FeaturedSpendWindowLayoutTests
{
    [Theory]
    [InlineData(450, 800)]
    [InlineData(360, 780)]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1000, 560)]
    public void The_sale_badge_keeps_clear_of_the_title(int width, int height)
    {
        using var app = new AppRig(new FakeHttpClient(), width: width, height: height);
        app.Reachability.Reachable = false;
        app.Start();
        Assert.True(app.WaitForStage(StartupStage.NoNetwork));

        app.Controller.sysMessageWinMgr!.OpenFeatSpendWindowPopup(56, 10, "Sunday", isFullSet: true, null, null, 20, "first-week", isNotASet: false);
        app.Headless.Advance(AppRig.Settle);
        var window = SystemWindowManager.FeatSpendWindow!;

        Assert.True(window.SaleTag!.SceneObject.ActiveInHierarchy);
        var badge = window.SaleTag.SceneObject.GetComponent<Box>()!.WorldRect;
        var title = window.SceneObject.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Name == "Title").WorldRect;
        var card = window.SceneObject.GetComponentsInChildren<Box>().First(b => b.SceneObject.Name == "Card").WorldRect;

        // Not beside the title on its row, where a narrow card leaves it a few pixels from the text: over it, in the card.
        Assert.True(badge.Bottom <= title.Top, $"the badge {badge} shares the title's row {title}");
        Assert.True(badge.Top >= card.Top && Math.Abs(badge.Center.X - title.Center.X) <= 1, $"the badge {badge} is not centred over the title {title} in the card {card}");
    }
}
