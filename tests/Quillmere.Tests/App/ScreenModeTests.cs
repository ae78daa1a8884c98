/*
 * Checks how the window's size decides tablet and tall mode, how the safe area's height follows
 * from that, and which objects of a window get anchored to it. Each test takes its app from
 * Stopped, which halts start-up at the no-network stage, then adds its own objects to the base
 * scene or reads the controller's safe area.
 */
using Components;
using Managers;
using Mediators;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>The screen's modes, the safe area of tall screens and the anchoring of windows to it.</summary>
public sealed class ScreenModeTests
{
    /// <summary>
    /// The rows sit on the limits: 700/1000 is exactly 0.7 and counts as tablet, 699/1000 does not.
    /// 2160 by 1080 is tall as well, so the ratio ignores which side is the longer.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, false)]
    [InlineData(1080, 2160, false, true)]
    [InlineData(1080, 2340, false, true)]
    [InlineData(768, 1024, true, false)]
    [InlineData(700, 1000, true, false)]
    [InlineData(699, 1000, false, false)]
    [InlineData(2160, 1080, false, true)]
    public void A_screen_is_tablet_from_a_short_to_long_ratio_of_point_seven_and_tall_from_twice_as_long(int width, int height, bool tablet, bool tall)
    {
        using var rig = Stopped(width, height);

        var screen = rig.Headless.Host.Scenes.BaseScene.Instantiate("Screen", o =>
        {
            var root = o.AddComponent(new UIRoot());
            o.AddComponent(new ModeProbe { uiRoot = root });
        }).GetComponent<ModeProbe>()!;
        rig.Headless.Step();

        Assert.Equal((tablet, tall), (screen.TabletMode, screen.TallScreenMode));
        // The controller works out the modes for itself and must agree with the screen's mediator.
        Assert.Equal((tablet, tall), (rig.Controller.IsSceneInTabletMode, rig.Controller.IsTallMode));
    }

    [Theory]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 2150, false)]
    [InlineData(1080, 1920, false)]
    public void Tall_screens_trim_the_safe_area_and_others_keep_the_full_height(int width, int height, bool trimmed)
    {
        using var rig = Stopped(width, height);

        Widget safe = rig.Controller.SafeAreaTransformPortrait!.GetComponent<SafeArea>()!;
        UIRoot shell = safe.SceneObject.Parent!.GetComponent<UIRoot>()!;

        Assert.Equal(trimmed, ((SafeArea)safe).UseTallScreen);
        float full = shell.ActiveSize.Y;
        // The two fractions are measured from the bottom edge. For a full height of 2000 the
        // trimmed area is about 1808 high and starts about 108 below the top; the last argument
        // allows a difference of 1.
        Assert.Equal(trimmed ? full * (0.9458128f - 0.04187192f) : full, safe.Height, 1f);
        Assert.Equal(trimmed ? full * (1 - 0.9458128f) : 0, safe.WorldRect.Top, 1f);
    }

    [Fact]
    public void A_window_anchors_only_its_tagged_children_to_the_portrait_safe_area()
    {
        using var rig = Stopped(1080, 2160);
        var window = rig.Headless.Host.Scenes.BaseScene.CreateObject("Window");
        var tagged = window.CreateChild("Frame");
        tagged.Tag = ScreenManager.SAFE_AREA_ANCHOR_TAG;
        // Both widgets start at 10 by 10, so edges equal to the safe area's can only come from the
        // anchoring.
        var framed = tagged.AddComponent(new Widget { Size = new(10, 10) });
        var loose = window.CreateChild("Loose").AddComponent(new Widget { Size = new(10, 10) });
        rig.Headless.Step();

        ScreenManager.Instance.SetupSafeAreaAnchors(window);

        var area = rig.Controller.SafeAreaTransformPortrait!.GetComponent<Widget>()!.WorldRect;
        Assert.Equal(area.Top, framed.WorldRect.Top, 0.01f);
        Assert.Equal(area.Bottom, framed.WorldRect.Bottom, 0.01f);
        Assert.Equal(area.Width, framed.WorldRect.Width, 0.01f);
        Assert.False(loose.IsAnchored);
    }

    /// <summary>
    /// The caller owns the returned app and must dispose it.
    /// </summary>
    private static AppRig Stopped(int width, int height)
    {
        var rig = new AppRig(new FakeHttpClient(), width: width, height: height);
        rig.Reachability.Reachable = false;
        rig.Start();
        rig.WaitForStage(StartupStage.NoNetwork);
        return rig;
    }

    private sealed class ModeProbe : BaseSceneMediator
    {
    }
}
