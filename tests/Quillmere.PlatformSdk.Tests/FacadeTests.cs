using Core.Platform.SDK;
using Core.Service;
using Quillmere.Engine.Platform;
using Quillmere.PlatformSdk.Tests.Support;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>The facade's wiring: the registry hands it out and tears it down, and an account change restarts cloud saving.</summary>
public sealed class FacadeTests
{
    [Fact]
    public async Task A_user_change_restarts_cloud_saving_and_the_registry_s_teardown_stops_the_client()
    {
        await using var backend = await LocalBackend.StartAsync();
        using var system = new SystemHttpClient();
        var http = new RecordingHttp(system);
        using var rig = new SdkRig(http, backend.Host.PlatformHost);
        var instance = Tarnforge.Instance;
        rig.Settle(instance);
        var facade = (Tarnforge)SdkRig.ValueOf(instance);
        Assert.Same(facade, ServiceManager.Resolve<ITarnforge>());

        // Start-up alone does not start it: an account applied to the device does.
        Assert.False(facade.CloudSavingService.IsWatching);
        Assert.DoesNotContain("GET /basic/cloudsaving", http.Paths);
        facade.UpdateUserData(facade.User);
        Assert.True(rig.Headless.RunUntil(() => facade.CloudSavingService.IsWatching), "cloud saving starts for the user");
        Assert.Single(http.Paths, p => p == "GET /basic/cloudsaving");

        ServiceManager.OnTeardown();
        Assert.False(ServiceManager.Exists<ITarnforge>());
        Assert.False(Tarnforge.IsRequested);
        Assert.False(facade.CloudSavingService.IsWatching);
        Assert.True(facade.Requester.IsDisposed);
        Assert.DoesNotContain(rig.Logger.Entries, e => e.Level >= LogLevel.Error);
    }
}
