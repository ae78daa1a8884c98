/*
 * Answers questions about the computer and the installed app. Build number and version come from
 * the caller, while the OS text and memory size are asked of the runtime on each read. The model
 * and the device id are worked out on first read and then cached; the id also goes through the
 * key-value store, so later runs find it again.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quillmere.Engine.Platform;

/// <summary>Facts about this computer and installation.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    /// <summary>The key-value key of the installation's id; the platform backend client reads the same key.</summary>
    public const string DeviceIdKey = "DeviceID";

    internal const string ProductNamePath = "/sys/devices/virtual/dmi/id/product_name";

    private readonly IKeyValueStore _store;
    private readonly Lazy<string> _model;
    /// <summary>
    /// Held across the whole look-up, creation and save, so two threads reading the id for the
    /// first time cannot make two different ones.
    /// </summary>
    private readonly Lock _lock = new();
    private string? _deviceId;

    public DesktopDeviceInfo(IKeyValueStore store, int buildNumber, string version)
        : this(store, buildNumber, version, ProductNamePath)
    {
    }

    internal DesktopDeviceInfo(IKeyValueStore store, int buildNumber, string version, string productNamePath)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(version);
        _store = store;
        BuildNumber = buildNumber;
        AppVersion = version;
        _model = new Lazy<string>(() => ReadModel(productNamePath));
    }

    public string Model => _model.Value;

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public int MemoryMegabytes
    {
        get
        {
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            // Divides before narrowing to int: 8,589,934,592 bytes give 8192, and anything under
            // one megabyte gives 0.
            return bytes <= 0 ? 0 : (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
    }

    /// <summary>A random id made on first use and kept in the key-value store (saved at once, so it survives a crash).</summary>
    public string DeviceId
    {
        get
        {
            lock (_lock)
            {
                if (_deviceId is null)
                {
                    string stored = _store.GetString(DeviceIdKey);
                    if (stored.Length == 0)
                    {
                        stored = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
                        _store.SetString(DeviceIdKey, stored);
                        _store.Save();
                    }

                    // Cached only once the store calls have returned, so if one throws, the next
                    // read tries again.
                    _deviceId = stored;
                }

                return _deviceId;
            }
        }
    }

    public int BuildNumber { get; }

    public string AppVersion { get; }

    /// <summary>
    /// A missing file raises an IOException subclass, so it ends in the same fallback as a blank
    /// name.
    /// </summary>
    internal static string ReadModel(string productNamePath)
    {
        try
        {
            string name = File.ReadAllText(productNamePath).Trim();
            return name.Length > 0 ? name : "Desktop";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "Desktop";
        }
    }
}
