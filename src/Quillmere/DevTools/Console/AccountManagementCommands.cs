/*
 * Two commands for the SDK account screens: one raises the account toggle event on each menu
 * behaviour the host finds, the other hands over to MWConsoleCommands, which writes the device's
 * accounts to the application log.
 */
using Core.ConsoleCommands;
using Core.Platform.SDK.Menus;
using Core.Hosting;
using TwickExtensions;

namespace Core.Platform.SDK;

/// <summary>The SDK account screens' console commands.</summary>
[TwickConsoleCommandProvider]
public sealed class AccountManagementCommands
{
    [TwickConsoleCommand("ACCOUNT_TOGGLE", "emit an account management toggle event", "account_toggle")]
    private static string ToggleAccount(string[] args)
    {
        // With no host the loop runs over an empty list and the command still answers "okay".
        foreach (MenuManagementBehaviour menus in HostServices.Host?.FindObjectsOfType<MenuManagementBehaviour>() ?? [])
        {
            // The event carries true when the menu behaviour has no current menu, and false when
            // one is open.
            menus.OnToggleAccountManagement.Invoke(menus.Current is null);
        }

        return "okay";
    }

    [TwickConsoleCommand("ACCOUNT_LIST", "list user data", "account_list")]
    private static string ListCredentials(string[] args)
    {
        MWConsoleCommands.LogDeviceUsers();
        return string.Empty;
    }
}
