/*
 * Answers device facts from init-only properties, so a test overrides just the values it cares
 * about in an object initializer and the rest keep their defaults.
 */
namespace Quillmere.Engine.Platform;

/// <summary>Device facts set by a test.</summary>
public sealed class FixedDeviceInfo : IDeviceInfo
{
    public string Model { get; init; } = "Test Device";

    public string OperatingSystem { get; init; } = "Test OS 1.0";

    public int MemoryMegabytes { get; init; } = 4096;

    public string DeviceId { get; init; } = "0123456789abcdef0123456789abcdef";

    public int BuildNumber { get; init; } = 1;

    public string AppVersion { get; init; } = "1.0.0";
}
