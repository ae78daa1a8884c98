/*
 * Carries a save file from one simulated device to another through a local backend. The first
 * device registers the account, signs in, writes a file into its watched folder and waits for its
 * manifest to list it. The second starts as a different guest, signs in to the same account and
 * must receive the file in its own folder. Both devices share the process, so static access to the
 * SDK and reads of the data folder happen with that device's run entered.
 */
using Core.Platform.SDK;
using Quillmere.Engine.Platform;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>Two devices in one process, each with its own run, data folder and clock, signed in as one account on one backend.</summary>
public sealed class TwoDevicesCloudSavingTests
{
    private const string Email = "two.devices@example.com";
    private const string Password = "tiles-and-clues";

    /// <summary>Signs the device's client in with the shared credentials; applying the token (re)starts its cloud saving.</summary>
    private static void SignIn(SdkRig rig, Tarnforge facade)
    {
        using var entered = rig.Headless.Host.Run.Enter();
        var login = facade.Platform.Auth.Login(Email, Password, mergeGamerTagToAccount: false, customerScoped: false);
        rig.Settle(login);
        var applied = facade.ApplyToken(SdkRig.ValueOf(login));
        rig.Settle(applied);
        SdkRig.ValueOf(applied);
    }

    private static Tarnforge Start(SdkRig rig)
    {
        // Tarnforge.Instance is a static lookup, so the device's run has to be entered first;
        // otherwise the instance would not belong to this rig.
        using var entered = rig.Headless.Host.Run.Enter();
        var instance = Tarnforge.Instance;
        rig.Settle(instance);
        return (Tarnforge)SdkRig.ValueOf(instance);
    }

    [Fact]
    public async Task A_file_saved_on_the_first_device_reaches_the_second_through_cloud_saving()
    {
        // Disposal runs in reverse order of declaration, so both rigs and then both HTTP clients
        // go before the backend they talk to.
        await using var backend = await LocalBackend.StartAsync();
        using var firstHttp = new SystemHttpClient();
        using var secondHttp = new SystemHttpClient();
        using var first = new SdkRig(firstHttp, backend.Host.PlatformHost);
        var firstFacade = Start(first);
        using (first.Headless.Host.Run.Enter())
        {
            var registered = firstFacade.Platform.Auth.RegisterTWCredentials(Email, Password);
            first.Settle(registered);
            SdkRig.ValueOf(registered);
        }

        SignIn(first, firstFacade);
        // Read after the sign-in, as the id that the second device must differ from as a guest and
        // match once signed in.
        var account = firstFacade.User.id;
        string firstFolder;
        using (first.Headless.Host.Run.Enter())
        {
            firstFolder = firstFacade.CloudSavingService.LocalCloudDataFullPath;
        }

        // The file is written only once the folder is being watched, so that it counts as a change
        // made during play and not as part of the start.
        Assert.True(first.Headless.RunUntil(() => firstFacade.CloudSavingService.IsWatching), "the first device's cloud saving starts");
        Directory.CreateDirectory(Path.Combine(firstFolder, "slots"));
        File.WriteAllText(Path.Combine(firstFolder, "slots", "game.json"), "{\"level\":7}");
        // The manifest lies beside the data folder, in its parent, so it is not itself one of the
        // saved files.
        var manifest = Path.Combine(Path.GetDirectoryName(firstFolder)!, Core.Platform.SDK.CloudSaving.CloudSavingService.ManifestFileName);
        first.Headless.Advance(10.5);
        // The manifest names files relative to the data folder and with forward slashes, whatever
        // separator Path.Combine used on disk. It must exist by the first check, since ReadAllText
        // throws on a missing file.
        Assert.True(first.Headless.RunUntil(() => File.ReadAllText(manifest).Contains("slots/game.json", StringComparison.Ordinal)), "the first device uploads the file");

        // A second device: a guest of its own at first, then signed in to the same account.
        using var second = new SdkRig(secondHttp, backend.Host.PlatformHost);
        var secondFacade = Start(second);
        Assert.NotEqual(account, secondFacade.User.id);
        var received = 0;
        // Attached before the sign-in, because applying the token starts the sync and an update
        // could arrive while the sign-in is still settling.
        secondFacade.CloudSavingService.UpdateReceived += _ => received++;
        SignIn(second, secondFacade);
        Assert.Equal(account, secondFacade.User.id);
        // The condition is exactly one: if a second update came before the check, it would no
        // longer hold and the wait would fail.
        Assert.True(second.Headless.RunUntil(() => received == 1), "the second device syncs");

        string secondFolder;
        using (second.Headless.Host.Run.Enter())
        {
            secondFolder = secondFacade.CloudSavingService.LocalCloudDataFullPath;
        }

        Assert.NotEqual(firstFolder, secondFolder);
        // As the folders differ, equal text at the same relative path shows that the file was
        // transferred and not merely read from a shared place.
        Assert.Equal("{\"level\":7}", File.ReadAllText(Path.Combine(secondFolder, "slots", "game.json")));
        Assert.DoesNotContain(first.Logger.Entries, e => e.Level >= LogLevel.Error);
        Assert.DoesNotContain(second.Logger.Entries, e => e.Level >= LogLevel.Error);
    }
}
