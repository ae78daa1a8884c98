/*
 * Shows the player's ids and social sign-in state, lists the device's accounts and wipes local
 * data. Most replies are read straight from the managers and returned at once. The account listing
 * is the exception: it waits for a request, writes to the application log and leaves the console
 * reply empty. The wipe finishes by calling the restart in PlatformConsoleCommands.
 */
using Core.ConsoleCommands;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Core.Service;
using Managers;
using MWUtils;
using Quillmere.Engine;
using Quillmere.Engine.Platform;

namespace TwickExtensions;

/// <summary>The game's own console commands: the player's ids, the social sign-in and a full local reset.</summary>
[TwickConsoleCommandProvider]
public sealed class MWConsoleCommands
{
    [TwickConsoleCommand("MWTEST", "Tests MW console commands", "MWTEST")]
    private static string MwTest(string[] args) => "MW Did it!";

    [TwickConsoleCommand("FB", "Prints out your Facebook Status", "fb")]
    private static string Fb(string[] args) =>
        "FB Status:  " + (FacebookManager.Instance.IsFBUserLoggedIn ? "Logged In as: " + FacebookManager.Instance.GetFBUserId() : "Not Logged In");

    [TwickConsoleCommand("MWRESET", "Resets the players stored MWID, TWID, and local stored data.", "MWRESET")]
    private static string MwReset(string[] args)
    {
        TestingUtils.ClearAllData();
        // The platform service may not be registered; the local data is still cleared and the
        // restart still happens without it.
        if (ServiceManager.Exists<PlatformService>())
        {
            PlatformService platform = ServiceManager.Resolve<PlatformService>();
            platform.ClearToken();
            platform.ClearDeviceUsers();
        }

        // The restart comes last because it tears the services down, and the token and device
        // users must be cleared through the platform service first.
        PlatformConsoleCommands.ForceRestart(args);
        return "Restarting...";
    }

    [TwickConsoleCommand("MWID", "Prints out your Merrowick ID", "MWID")]
    private static string MwId(string[] args) => "MWID:  " + IdentityManager.userId;

    [TwickConsoleCommand("IDS", "Prints out your Merrowick and TW ID", "IDS")]
    private static string Ids(string[] args) => IdentityManager.Instance.GetIdsString();

    [TwickConsoleCommand("ACCOUNT_CURRENT", "list user data", "account_current")]
    private static string ListCredentials(string[] args)
    {
        LogDeviceUsers();
        return string.Empty;
    }

    /// <summary>The device's accounts, one line each, to the application log only.</summary>
    internal static void LogDeviceUsers()
    {
        ILogger logger = Core.Hosting.HostServices.Logger;
        // The current user's id is carried along with the fetched list, so that each account can
        // be compared with it once the request completes.
        Tarnforge.Instance.FlatMap(facade => facade.GetDeviceUsers().Map(users => (facade.User.id, users))).Then(found =>
        {
            foreach (UserBundle bundle in found.users)
            {
                User user = bundle.User;
                // The account whose id equals the current user's is marked CURRENT and the others
                // DEVICE; a null list of third parties prints as empty brackets.
                logger.Info(string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "{0} : EMAIL: [{1}] ID: [{2}] 3RD PARTIES: [{3}]",
                    user.id == found.id ? "CURRENT" : "DEVICE",
                    user.email,
                    user.id,
                    string.Join(",", user.thirdPartyAppAssociations ?? [])));
            }
        });
    }
}
