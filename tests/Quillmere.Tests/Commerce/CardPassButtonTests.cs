using Components;
using Managers;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Commerce;

/// <summary>The pass strip on home's card: the offer buys a pass, and once it is granted the strip counts its days.</summary>
public sealed class CardPassButtonTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    [Fact]
    public void The_card_offer_buys_a_pass_then_shows_its_days_and_buys_no_second()
    {
        using var rig = new PlatformAppRig(service);
        var block = rig.App.Find<CurrentPuzzleBlockComponent>();
        var strip = block.passButton!;
        Assert.False(strip.ShowsActive);
        Assert.True(strip.passInactive!.ActiveInHierarchy);
        Assert.False(strip.passActive!.ActiveInHierarchy);
        Assert.Equal(CurrentPuzzleBlockComponent.PASS_OFFER_TEXT, strip.passInactive.GetComponentInChildren<Quillmere.Engine.UI.Label>()!.Text);

        rig.App.Click(strip.Button!);
        Assert.True(rig.App.RunUntil(() => rig.Controller.PassManager!.HasActiveThirtyDayPass()), string.Join(" | ", rig.App.Errors));
        rig.App.Headless.Advance(1);

        Assert.True(strip.ShowsActive);
        Assert.False(strip.passInactive.ActiveInHierarchy);
        Assert.True(strip.passActive.ActiveInHierarchy);
        Assert.Equal("No ads: 30 days left", strip.passDaysRemainingLabel!.DaysRemainingLabel!.Text);
        Assert.True(block.dailyButton!.cachedHasActivePass);

        // With a pass active the purchase is not started again.
        int grants = rig.App.Analytics.HostEvents.Count(e => e.Name == PassManager.THIRTY_DAY_PASS_GRANTED);
        strip.StartPassPurchase();
        rig.App.Headless.Advance(2);
        Assert.Equal(1, grants);
        Assert.Equal(grants, rig.App.Analytics.HostEvents.Count(e => e.Name == PassManager.THIRTY_DAY_PASS_GRANTED));
    }
}
