/*
 * Checks three ways of building the platform service bundle: in memory, headless and desktop. Each
 * test builds one bundle and probes services that set it apart. The in-memory client answers 404,
 * the headless one reports a network error, and the desktop bundle writes preferences to the
 * folder it is given.
 */
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public class PlatformServicesTests
{
    [Fact]
    public async Task In_memory_services_keep_overrides_and_delete_their_temporary_folder()
    {
        var logger = new MemoryLogger();
        var services = PlatformServices.CreateInMemory(logger: logger);
        services.DataFolder.WriteAllText("stats.json", "{}");

        Assert.Same(logger, services.Logger);
        Assert.Equal(404, (await services.Http.SendAsync(HttpRequest.Get("http://localhost/any"))).StatusCode);
        Assert.False(services.Audio.IsAvailable);
        // Disposal is explicit because the next check needs the folder already gone; Root stays
        // readable afterwards.
        services.Dispose();
        Assert.False(Directory.Exists(services.DataFolder.Root));
    }

    [Fact]
    public async Task Headless_services_have_no_network_and_open_no_url()
    {
        using var services = PlatformServices.CreateHeadless();

        HttpResponse reply = await services.Http.SendAsync(HttpRequest.Get("http://localhost/any"));

        Assert.True(reply.IsNetworkError);
        Assert.Equal(0, reply.StatusCode);
        Assert.False(services.UrlOpener.Open("https://example.com/"));
    }

    [Fact]
    public void Desktop_services_keep_preferences_in_the_data_folder()
    {
        using var data = DataFolder.CreateTemporary();
        using var services = PlatformServices.CreateDesktop(data.Root, data.Root, new MemoryLogger(), new MemoryClipboard(), new SilentAudio(), 7, "2.0");

        string id = services.Device.DeviceId;

        // A second store reads the id from the file, so merely reading DeviceId must have saved
        // it; nothing here calls Save.
        Assert.Equal(id, FileKeyValueStore.InDataFolder(data, new MemoryLogger()).GetString(DesktopDeviceInfo.DeviceIdKey));
        Assert.Equal(7, services.Device.BuildNumber);
    }
}
