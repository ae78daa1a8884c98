namespace Quillmere.LocalServices.Tests;

/// <summary>A local service started afresh for each test of the class, and the platform calls made against it.</summary>
public abstract class FreshPlatformServiceTests : IAsyncLifetime
{
    protected ServiceFixture Service { get; private set; } = null!;

    protected PlatformCalls Platform { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Service = await ServiceFixture.StartAsync(o => o);
        Platform = new PlatformCalls(Service);
    }

    public async Task DisposeAsync() => await Service.DisposeAsync();
}
