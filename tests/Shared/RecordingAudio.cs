using Quillmere.Engine.Platform;

namespace Quillmere.Testing;

/// <summary>
/// Audio for tests: remembers every sound started, with its volume as it changes, and plays until the test ends
/// the one-shot sounds (<see cref="EndOneShots"/>) or the sound is stopped. Looping sounds never end by themselves.
/// </summary>
public sealed class RecordingAudio : IAudio
{
    private readonly List<Sound> _sounds = [];
    private float _volume = 1f;
    private int _lastId;

    /// <summary>One sound started: what, how loud now, looping, and whether it still plays.</summary>
    public sealed class Sound
    {
        internal Sound(AudioPlayback playback, string path, float volume, bool loop)
        {
            Playback = playback;
            Path = path;
            Volume = volume;
            Loop = loop;
        }

        public AudioPlayback Playback { get; }

        public string Path { get; }

        public float Volume { get; internal set; }

        public bool Loop { get; }

        public bool WasStopped { get; internal set; }

        public bool HasEnded { get; internal set; }

        public bool IsPlaying => !WasStopped && !HasEnded;

        public override string ToString() => $"{Path} at {Volume}{(Loop ? " looping" : "")}{(IsPlaying ? "" : WasStopped ? " (stopped)" : " (ended)")}";
    }

    /// <summary>False makes it behave like a machine without a sound device.</summary>
    public bool IsAvailable { get; set; } = true;

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public bool NeedsFrames => _sounds.Exists(s => s.Loop && s.IsPlaying);

    /// <summary>Every sound started, oldest first.</summary>
    public IReadOnlyList<Sound> Played => _sounds;

    /// <summary>The sounds still playing.</summary>
    public IEnumerable<Sound> Playing => _sounds.Where(s => s.IsPlaying);

    public int Updates { get; private set; }

    /// <summary>The sounds asked for by <see cref="Preload"/>, in order.</summary>
    public List<string> Preloaded { get; } = [];

    /// <summary>Paths that answer as missing files: preloading them fails and playing them plays nothing.</summary>
    public HashSet<string> Missing { get; } = new(StringComparer.Ordinal);

    public bool Preload(string resourcePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourcePath);
        Preloaded.Add(resourcePath);
        return IsAvailable && !Missing.Contains(resourcePath);
    }

    public AudioPlayback Play(string resourcePath, float volume = 1f, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourcePath);
        if (!IsAvailable || Missing.Contains(resourcePath))
        {
            return AudioPlayback.None;
        }

        var sound = new Sound(new AudioPlayback(++_lastId), resourcePath, Math.Clamp(volume, 0f, 1f), loop);
        _sounds.Add(sound);
        return sound.Playback;
    }

    public void Stop(AudioPlayback playback)
    {
        if (Find(playback) is { IsPlaying: true } sound)
        {
            sound.WasStopped = true;
        }
    }

    public bool IsPlaying(AudioPlayback playback) => Find(playback)?.IsPlaying ?? false;

    public void SetVolume(AudioPlayback playback, float volume)
    {
        if (Find(playback) is { IsPlaying: true } sound)
        {
            sound.Volume = Math.Clamp(volume, 0f, 1f);
        }
    }

    public void Update() => Updates++;

    /// <summary>Every one-shot sound playing reaches its end.</summary>
    public void EndOneShots()
    {
        foreach (var sound in _sounds)
        {
            if (!sound.Loop && sound.IsPlaying)
            {
                sound.HasEnded = true;
            }
        }
    }

    /// <summary>Forgets the sounds started so far.</summary>
    public void Clear() => _sounds.Clear();

    private Sound? Find(AudioPlayback playback) => playback.IsNone ? null : _sounds.Find(s => s.Playback == playback);
}
