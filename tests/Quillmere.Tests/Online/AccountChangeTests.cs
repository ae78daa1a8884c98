/*
 * Runs the account adapter's user-change handling against the LocalPublisher fixture and checks
 * which menu is open afterwards. The test builds a menu set from three private page types in a
 * headless app, opens it, moves off the start page for some rows, then hands the rig's user to the
 * adapter. The adapter is given the same stat that the test writes, so both the returned name and
 * the final page follow from it.
 */
using Core.Platform.SDK.AccountManagement;
using Core.Platform.SDK.Menus;
using Quillmere.Engine;

namespace Quillmere.Tests.Online;

/// <summary>Where the account screens go after the account changed, by the display name the backend holds for it.</summary>
public sealed class AccountChangeTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    [Theory]
    [InlineData("", true, "start")]
    [InlineData("", false, "e-mail login")]
    [InlineData("Pat", false, "start")]
    public void An_account_change_goes_back_to_the_start_page_unless_a_nameless_account_needs_the_e_mail_login(string storedName, bool first, string expected)
    {
        using var rig = new PlatformAppRig(service);
        // Nameless rows leave the stat untouched and still expect an empty name back.
        if (storedName.Length > 0)
        {
            rig.Value(rig.Twick.TWAliasStat!.Write(storedName));
        }

        var window = rig.App.Headless.Host.Scenes.BaseScene.CreateObject("AccountScreens");
        var menus = window.AddComponent<MenuManagementBehaviour>();
        menus.Root = window.CreateChild("Pages");
        menus.StartMenu = MenuTemplate.For(parent => parent.CreateChild("Start").AddComponent(new StartPage()));
        menus.Menus.Add(MenuTemplate.For(parent => parent.CreateChild("Register").AddComponent(new RegisterPage())));
        menus.Menus.Add(MenuTemplate.For(parent => parent.CreateChild("EmailLogin").AddComponent(new EmailLoginPage())));
        var adapter = window.AddComponent(new AccountManagementAdapter { DisplayNameStat = rig.Twick.TWAliasStat, EmailLoginPage = typeof(EmailLoginPage) });
        rig.App.Headless.Step();
        menus.Open();
        // With the register page opened first, "start" for Pat proves a move back.
        if (!first)
        {
            menus.Show<RegisterPage>();
        }

        string name = rig.Value(adapter.HandleUserChange(menus, rig.Facade.User));

        Assert.Equal(storedName, name);
        // An unexpected page yields its type name, so a failure says where the menus went.
        Assert.Equal(expected, menus.Current switch
        {
            StartPage => "start",
            EmailLoginPage => "e-mail login",
            var other => other?.GetType().Name,
        });
    }

    private sealed class StartPage : MenuBase;

    private sealed class RegisterPage : MenuBase;

    private sealed class EmailLoginPage : MenuBase;
}
