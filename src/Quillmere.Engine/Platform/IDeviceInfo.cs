namespace Quillmere.Engine.Platform;

public interface IDeviceInfo
{
    string Model { get; }

    string OperatingSystem { get; }

    /// <summary>Total memory in MiB, 0 when unknown.</summary>
    int MemoryMegabytes { get; }

    /// <summary>A stable id of this installation.</summary>
    string DeviceId { get; }

    int BuildNumber { get; }

    string AppVersion { get; }
}
