/*
 * Plays resource files through raylib and tracks each running play as a voice under an integer id,
 * which is what the caller's playback handle carries. One-shots go through a cache of decoded
 * sounds and play an alias, while loops bypass that cache and open a music stream over a private
 * copy of the file. Update has to be called regularly, since it feeds the streams and then
 * releases voices that have ended. The open flag guards every path that loads or plays, so without
 * a device no native sound object is created.
 */
using System.Runtime.InteropServices;
using Quillmere.Engine.Platform;
using Music = Raylib_cs.Music;
using RL = Raylib_cs.Raylib;
using Sound = Raylib_cs.Sound;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Sounds through raylib's audio device. When the machine has no sound device it stays silent and says so through
/// <see cref="IsAvailable"/>. Each file is decoded from the resources once; every one-shot play gets its own alias
/// of the decoded samples, so sounds of one file overlap, and a looping play streams the file as music so that the
/// loop is seamless.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>One-shot aliases kept at most; an ended alias is released before a new one is made.</summary>
    private const int MaxVoices = 32;

    private readonly IResources _resources;
    private readonly ILogger _logger;
    /// <summary>
    /// Keyed by resource path. A null value records a failed load, so a missing or undecodable file
    /// is read and warned about once and not tried again.
    /// </summary>
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds a voice from its start until it is stopped, swept after ending, or disposed; an entry
    /// may therefore be one that has already finished.
    /// </summary>
    private readonly Dictionary<int, Voice> _voices = [];
    private float _volume = 1f;
    private int _lastId;
    private bool _open;

    public RaylibAudio(IResources resources, ILogger logger)
        : this(resources, logger, HasSoundSystem())
    {
    }

    /// <summary>Test seam: <paramref name="openDevice"/> false skips the device, as on a machine without sound.</summary>
    internal RaylibAudio(IResources resources, ILogger logger, bool openDevice)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(logger);
        _resources = resources;
        _logger = logger;
        if (openDevice)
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
            // Kept even without a device, so the getter returns the clamped value either way:
            // setting 1.5 reads back as 1.
            _volume = Math.Clamp(value, 0f, 1f);
            if (_open)
            {
                RL.SetMasterVolume(_volume);
            }
        }
    }

    /// <summary>
    /// Music falls silent unless Update keeps refilling its buffers, so frames must go on while a
    /// loop is held; one-shots play on without them.
    /// </summary>
    public bool NeedsFrames => _voices.Values.Any(v => v.IsMusic);

    public bool Preload(string resourcePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourcePath);
        // Decoding ahead fills the cache used by one-shots only; a looping play still reads the
        // file itself.
        return _open && Decoded(resourcePath) is not null;
    }

    public AudioPlayback Play(string resourcePath, float volume = 1f, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourcePath);
        if (!_open)
        {
            return AudioPlayback.None;
        }

        volume = Math.Clamp(volume, 0f, 1f);
        var voice = loop ? StartMusic(resourcePath, volume) : StartSound(resourcePath, volume);
        if (voice is null)
        {
            return AudioPlayback.None;
        }

        // Incremented before use, so the first id is 1. Ids are not reused when a voice goes, so a
        // stale handle does not reach a newer sound.
        int id = ++_lastId;
        _voices[id] = voice;
        return new AudioPlayback(id);
    }

    public void Stop(AudioPlayback playback)
    {
        // Removing first means a second Stop, or one for a voice already swept, finds nothing and
        // does nothing.
        if (_voices.Remove(playback.Id, out var voice))
        {
            voice.Release();
        }
    }

    public bool IsPlaying(AudioPlayback playback) => _voices.TryGetValue(playback.Id, out var voice) && voice.IsPlaying;

    public void SetVolume(AudioPlayback playback, float volume)
    {
        if (_voices.TryGetValue(playback.Id, out var voice))
        {
            voice.SetVolume(Math.Clamp(volume, 0f, 1f));
        }
    }

    public void Update()
    {
        if (_voices.Count == 0)
        {
            return;
        }

        // Streams are fed before the sweep, so each voice is judged by its state after this
        // update.
        foreach (var voice in _voices.Values)
        {
            voice.Stream();
        }

        ReleaseEnded();
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        // Order matters: aliases share the samples of the cached sounds, so voices go first, then
        // the sounds, and the device last. Clearing the open flag makes a second call return early
        // and later plays answer None.
        foreach (var voice in _voices.Values)
        {
            voice.Release();
        }

        _voices.Clear();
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

        // Only null falls back to the environment; an empty string passed in stays empty and
        // counts as not set.
        runtimeDir ??= Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        pulseServer ??= Environment.GetEnvironmentVariable("PULSE_SERVER");
        // A named server is enough by itself. Otherwise the device folder must hold a pcm entry,
        // as a folder with only other entries, such as a timer, offers nothing to play on.
        if (!string.IsNullOrEmpty(pulseServer) || (Directory.Exists(devices) && Directory.EnumerateFileSystemEntries(devices, "pcm*").Any()))
        {
            return true;
        }

        // The last sign is a server's socket in the runtime folder: for /run/user/1000 that is
        // /run/user/1000/pulse/native or /run/user/1000/pipewire-0.
        return !string.IsNullOrEmpty(runtimeDir) && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }

    private Voice? StartSound(string resourcePath, float volume)
    {
        if (Decoded(resourcePath) is not { } sound)
        {
            return null;
        }

        // The count includes music voices, so 31 one-shots and one loop already trigger the sweep.
        // It drops only voices that have ended and cuts off none still playing.
        if (_voices.Count >= MaxVoices)
        {
            ReleaseEnded();
        }

        var alias = RL.LoadSoundAlias(sound);
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        return new SoundVoice(alias);
    }

    /// <summary>
    /// Unlike one-shots, each call reads the file anew and owns its own copy, so a missing file is
    /// warned about every time. On success the voice takes over both the stream and the memory.
    /// </summary>
    private Voice? StartMusic(string resourcePath, float volume)
    {
        byte[]? bytes = _resources.ReadBytes(resourcePath);
        if (bytes is null)
        {
            _logger.Warning($"Sound '{resourcePath}' is missing");
            return null;
        }

        // A music stream keeps reading the file's bytes while it plays, so they live in memory the GC never moves.
        var memory = new NativeBuffer(bytes);
        var music = LoadMusic(Path.GetExtension(resourcePath).ToLowerInvariant(), memory);
        if (!RL.IsMusicValid(music))
        {
            memory.Dispose();
            _logger.Warning($"Sound '{resourcePath}' could not be streamed");
            return null;
        }

        music.Looping = true;
        RL.SetMusicVolume(music, volume);
        RL.PlayMusicStream(music);
        return new MusicVoice(music, memory);
    }

    private static unsafe Music LoadMusic(string extension, NativeBuffer memory)
    {
        // The native call expects a C string, hence the added NUL: ".ogg" becomes five bytes. The
        // pin need only last for the call, whereas the file's bytes must outlive the stream.
        byte[] type = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
        fixed (byte* typePointer = type)
        {
            return RL.LoadMusicStreamFromMemory((sbyte*)typePointer, (byte*)memory.Pointer, memory.Length);
        }
    }

    private void ReleaseEnded()
    {
        // Walks a snapshot, so entries can be removed from the dictionary along the way.
        foreach (var (id, voice) in _voices.ToArray())
        {
            if (!voice.IsPlaying)
            {
                voice.Release();
                _voices.Remove(id);
            }
        }
    }

    private Sound? Decoded(string resourcePath)
    {
        // Tests for the key and not the value, so a remembered null counts as found.
        if (!_sounds.TryGetValue(resourcePath, out var sound))
        {
            sound = Load(resourcePath);
            _sounds[resourcePath] = sound;
        }

        return sound;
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
        // The sound has its own copy of the samples by now, so the decoded wave can go whether or
        // not the sound proves valid.
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound))
        {
            _logger.Warning($"Sound '{resourcePath}' could not be loaded");
            return null;
        }

        RL.SetSoundVolume(sound, 1f);
        return sound;
    }

    private abstract class Voice
    {
        public abstract bool IsMusic { get; }

        public abstract bool IsPlaying { get; }

        public abstract void SetVolume(float volume);

        /// <summary>
        /// Does nothing by default; only music needs feeding.
        /// </summary>
        public virtual void Stream()
        {
        }

        public abstract void Release();
    }

    private sealed class SoundVoice(Sound alias) : Voice
    {
        public override bool IsMusic => false;

        public override bool IsPlaying => RL.IsSoundPlaying(alias);

        public override void SetVolume(float volume) => RL.SetSoundVolume(alias, volume);

        public override void Release()
        {
            RL.StopSound(alias);
            // Frees the alias alone; the samples belong to the cached sound and serve its other
            // aliases.
            RL.UnloadSoundAlias(alias);
        }
    }

    private sealed class MusicVoice(Music music, NativeBuffer memory) : Voice
    {
        public override bool IsMusic => true;

        public override bool IsPlaying => RL.IsMusicStreamPlaying(music);

        public override void SetVolume(float volume) => RL.SetMusicVolume(music, volume);

        public override void Stream() => RL.UpdateMusicStream(music);

        public override void Release()
        {
            RL.StopMusicStream(music);
            RL.UnloadMusicStream(music);
            // Must come last, because the stream reads from this memory until it is unloaded.
            memory.Dispose();
        }
    }

    private sealed class NativeBuffer : IDisposable
    {
        public NativeBuffer(byte[] bytes)
        {
            Length = bytes.Length;
            // At least one byte is allocated, so an empty file still gets a real pointer while
            // Length stays 0.
            Pointer = Marshal.AllocHGlobal(Math.Max(1, bytes.Length));
            Marshal.Copy(bytes, 0, Pointer, bytes.Length);
        }

        public IntPtr Pointer { get; private set; }

        public int Length { get; }

        public void Dispose()
        {
            if (Pointer != IntPtr.Zero)
            {
                Marshal.FreeHGlobal(Pointer);
                // Zero marks the memory as freed, which makes a repeated Dispose harmless.
                Pointer = IntPtr.Zero;
            }
        }
    }
}
