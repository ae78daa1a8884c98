using Quillmere.Engine.Platform;
using RL = Raylib_cs.Raylib;
using Sound = Raylib_cs.Sound;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Sound effects through raylib's audio device. When the machine has no sound device it stays silent and says so
/// through <see cref="IsAvailable"/>. Each sound is decoded from the resources once, on its first play.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly IResources _resources;
    private readonly ILogger _logger;
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private float _volume = 1f;
    private bool _open;

    public RaylibAudio(IResources resources, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(logger);
        _resources = resources;
        _logger = logger;
        if (HasSoundSystem())
        {
            RL.InitAudioDevice();
            _open = RL.IsAudioDeviceReady();
        }

        if (!_open)
        {
            _logger.Info("No sound device; sounds are off");
        }
    }

    public bool IsAvailable => _open;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_open)
            {
                RL.SetMasterVolume(_volume);
            }
        }
    }

    public void Play(string resourcePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourcePath);
        if (!_open)
        {
            return;
        }

        if (!_sounds.TryGetValue(resourcePath, out var sound))
        {
            sound = Load(resourcePath);
            _sounds[resourcePath] = sound;
        }

        if (sound is { } s)
        {
            RL.PlaySound(s);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        foreach (var sound in _sounds.Values)
        {
            if (sound is { } s)
            {
                RL.UnloadSound(s);
            }
        }

        _sounds.Clear();
        RL.CloseAudioDevice();
        _open = false;
    }

    /// <summary>
    /// False when Linux shows neither a sound card nor a sound server: opening the device then only fails, after
    /// filling standard error with the sound library's complaints.
    /// </summary>
    internal static bool HasSoundSystem(string devices = "/dev/snd", string? runtimeDir = null, string? pulseServer = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        runtimeDir ??= Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        pulseServer ??= Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(pulseServer) || (Directory.Exists(devices) && Directory.EnumerateFileSystemEntries(devices, "pcm*").Any()))
        {
            return true;
        }

        return !string.IsNullOrEmpty(runtimeDir) && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }

    private Sound? Load(string resourcePath)
    {
        byte[]? bytes = _resources.ReadBytes(resourcePath);
        if (bytes is null)
        {
            _logger.Warning($"Sound '{resourcePath}' is missing");
            return null;
        }

        // raylib picks the decoder from the extension (".wav", ".ogg", ".mp3", ...).
        string extension = Path.GetExtension(resourcePath).ToLowerInvariant();
        var wave = RL.LoadWaveFromMemory(extension, bytes);
        if (!RL.IsWaveValid(wave))
        {
            _logger.Warning($"Sound '{resourcePath}' could not be decoded");
            return null;
        }

        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound))
        {
            _logger.Warning($"Sound '{resourcePath}' could not be loaded");
            return null;
        }

        RL.SetSoundVolume(sound, 1f);
        return sound;
    }
}
