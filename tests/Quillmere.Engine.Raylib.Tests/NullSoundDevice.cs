using System.Runtime.InteropServices;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>
/// Points the sound library at ALSA's null device, which plays into nothing at the real rate, so the audio device
/// opens on a machine without a sound card. Set natively: the sound library reads the C environment, which the
/// runtime's own copy does not reach.
/// </summary>
internal static partial class NullSoundDevice
{
    private static readonly Lazy<bool> Installed = new(Install);

    /// <summary>True on Linux once the null device is configured for this process.</summary>
    public static bool Ensure() => Installed.Value;

    private static bool Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        string path = Path.Combine(Path.GetTempPath(), $"quillmere-null-alsa-{Environment.ProcessId}.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return SetEnvironment("ALSA_CONFIG_PATH", path, 1) == 0;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
