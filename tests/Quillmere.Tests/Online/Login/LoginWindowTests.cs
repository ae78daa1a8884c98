/*
 * Drives the login window in a headless app and checks how it closes, how Escape walks back
 * through its pages and how the home screen opens it. Two tests show the window through Open,
 * which gives it callbacks that write into one list, so they can assert what the opener was told;
 * the third goes through the home screen's button. Time in the app moves only when a test advances
 * it, so a click or key press must be followed by Advance before its effect is asserted.
 */
using System.Numerics;
using Components.TwickExtensions;
using Components.Windows;
using Managers;
using Quillmere.Engine.Input;
using Quillmere.Tests.Online.Social;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.Online.Login;

/// <summary>The login window on the home screen, through the pointer and keys.</summary>
public sealed class LoginWindowTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    private sealed record Opened(TWLoginFlowWindowDisplay Window, List<string> Heard);

    private static Opened Open(SocialRig rig)
    {
        // The success, failure and closing callbacks write here, so comparing the whole list with
        // "closed" also proves that neither success nor failure was reported.
        var heard = new List<string>();
        var window = rig.Controller.sysMessageWinMgr!.OpenTWLoginFlowWindow(false, () => heard.Add("success"), t => heard.Add("failure " + t), () => heard.Add("closed"));
        rig.App.Headless.Advance(1);
        Assert.True(window.SceneObject.ActiveSelf);
        return new Opened(window, heard);
    }

    private static bool IsShown(TWLoginFlowWindowDisplay window) => window.SceneObject.ActiveSelf;

    [Fact]
    public void A_tap_beside_the_card_closes_it_and_tells_the_opener()
    {
        using var rig = new SocialRig(service, home: true);
        var (window, heard) = Open(rig);

        // A fixed screen position near the edge. If a layout change moved the card under it, this
        // would become a tap on a page and the window would stay open.
        rig.App.Headless.Click(new Vector2(540, 40));
        rig.App.Headless.Advance(1);

        Assert.False(IsShown(window));
        Assert.Equal(["closed"], heard);
        Assert.False(window.TwMenuManagementBehaviour!.Root!.ActiveSelf);
    }

    [Fact]
    public void Taps_on_the_pages_keep_it_open_and_escape_steps_back_a_page_at_a_time()
    {
        using var rig = new SocialRig(service, home: true);
        var (window, heard) = Open(rig);
        var main = Assert.IsType<AccountMainMenu>(window.TwMenuManagementBehaviour!.Current);

        // A label has no page to open, so this tap shows that the card itself does not count as
        // outside.
        rig.App.Click(main.StatusLabel!);
        rig.App.Headless.Advance(0.5);
        Assert.True(IsShown(window));

        rig.App.Click(main.RegisterButton!);
        rig.App.Headless.Advance(0.5);
        Assert.True(IsShown(window));
        var registration = Assert.IsType<RegistrationMenu>(window.TwMenuManagementBehaviour.Current);
        Assert.Equal(RegistrationMenu.TITLE, window.TitleLabel!.Text);

        // Escape is no tap: wherever the pointer rests it goes back a page, and from the main page it closes.
        rig.App.Headless.PointerMove(HeadlessAppRigPoint(registration.EmailField!));
        rig.App.Headless.PressKey(Key.Escape);
        rig.App.Headless.Advance(0.5);
        Assert.True(IsShown(window));
        Assert.IsType<AccountMainMenu>(window.TwMenuManagementBehaviour.Current);
        // Stepping back a page must not notify the opener; the single "closed" below therefore
        // belongs to the second Escape.
        Assert.Empty(heard);

        rig.App.Headless.PressKey(Key.Escape);
        rig.App.Headless.Advance(1);
        Assert.False(IsShown(window));
        Assert.Equal(["closed"], heard);
    }

    [Fact]
    public void The_home_screen_s_log_in_block_opens_the_window_at_its_main_page()
    {
        using var rig = new SocialRig(service, home: true);
        var home = rig.App.Find<Mediators.HomeSceneMediator>();
        var block = home.loggedInBlock!;
        Assert.False(block.IsLoggedIn);
        Assert.True(home.RewardBox!.SceneObject.ActiveSelf);
        // Reads the first child by position, so the amount's label must stay first in the reward
        // box.
        Assert.Equal("+100", home.RewardBox.SceneObject.Children[0].GetComponent<Quillmere.Engine.UI.Label>()!.Text);

        rig.App.Click(block.LogInButton!);
        rig.App.Headless.Advance(1);

        var window = rig.Controller.sysMessageWinMgr!.LoginFlowWindow!;
        Assert.True(IsShown(window));
        var main = Assert.IsType<AccountMainMenu>(window.TwMenuManagementBehaviour!.Current);
        Assert.Equal(AccountMainMenu.TITLE_GUEST, window.TitleLabel!.Text);
        // A guest is offered the social sign-in, while the continue button stays hidden.
        Assert.True(main.SocialButton!.SceneObject.ActiveSelf);
        Assert.False(main.ContinueButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// PointerMove takes screen coordinates, unlike App.Click, which takes the widget itself.
    /// </summary>
    private static Vector2 HeadlessAppRigPoint(Quillmere.Engine.UI.Widget widget) => Quillmere.Tests.Support.HeadlessAppRig.ScreenPoint(widget);
}
