using System.Numerics;
using Components.Windows;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Commerce;

public sealed class DiscountBadgeImageTests
{
    /// <summary>
    /// A badge first shown while what holds it is still growing in from nothing (a window opening, a list entry
    /// bouncing in) keeps its percentage centred on the pill once that has grown.
    /// </summary>
    [Fact]
    public void A_badge_shown_while_its_holder_grows_in_keeps_its_text_on_the_pill()
    {
        using var rig = new WindowsRig();
        var badge = DiscountBadgeImage.Build(rig.Screen.SceneObject);
        badge.SceneObject.LocalPosition = new Vector2(300, 300);
        rig.Screen.SceneObject.LocalScale = new Vector2(0.01f);
        badge.SetPercentage(25);
        rig.Headless.Step();
        rig.Screen.SceneObject.LocalScale = Vector2.One;
        rig.Headless.Step();

        Assert.Equal("25%", badge.PercentLabel!.Text);
        Assert.Equal(badge.image!.WorldRect.Center, badge.PercentLabel.WorldRect.Center);
        Assert.True(badge.PercentLabel.Width > DiscountBadgeImage.WIDTH / 2, "the label was squeezed to " + badge.PercentLabel.Width);
    }
}
