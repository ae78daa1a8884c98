/*
 * Checks the device details reported on a desktop: a generated id that persists, the version
 * values passed in, and a model name read from a file. Persistence is tested by opening a second
 * store over the same folder, so the id can only come from disk.
 */
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public sealed class DesktopDeviceInfoTests : IDisposable
{
    private readonly DataFolder _folder = DataFolder.CreateTemporary();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_device_id_is_made_once_and_kept_in_the_store()
    {
        var store = FileKeyValueStore.InDataFolder(_folder, new MemoryLogger());
        string id = new DesktopDeviceInfo(store, 12, "1.2.0").DeviceId;

        var reopened = FileKeyValueStore.InDataFolder(_folder, new MemoryLogger());
        var again = new DesktopDeviceInfo(reopened, 12, "1.2.0");

        // The id is 32 lowercase hex digits without separators.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, again.DeviceId);
        Assert.Equal(id, reopened.GetString(DesktopDeviceInfo.DeviceIdKey));
        Assert.Equal((12, "1.2.0"), (again.BuildNumber, again.AppVersion));
        Assert.True(again.MemoryMegabytes > 0);
    }

    [Theory]
    [InlineData("Virtual Machine 7\n", "Virtual Machine 7")]
    [InlineData("  \n", "Desktop")]
    [InlineData(null, "Desktop")]
    public void The_model_comes_from_the_firmware_name_when_readable(string? content, string expected)
    {
        string path = _folder.PathOf("product_name");
        // Null stands for a missing file: the path is passed on without being created, and the
        // model must fall back just as it does for blank content. Otherwise the text is trimmed,
        // which removes the trailing newline.
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }

        Assert.Equal(expected, new DesktopDeviceInfo(new MemoryKeyValueStore(), 1, "1", path).Model);
    }
}
