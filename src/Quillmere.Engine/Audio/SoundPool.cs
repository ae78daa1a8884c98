using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Audio;

/// <summary>
/// Short, frequent effects decoded up front so a tap sounds at once, played on at most <see cref="MaxStreams"/>
/// streams: a sound started while every stream is busy stops the oldest one.
/// </summary>
public sealed class SoundPool
{
    private readonly IAudio _audio;
    private readonly List<string> _sounds = [];
    private readonly List<AudioPlayback> _streams = [];

    public SoundPool(IAudio audio, int maxStreams)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxStreams, 1);
        _audio = audio;
        MaxStreams = maxStreams;
    }

    public int MaxStreams { get; }

    /// <summary>Sounds playing now, oldest first.</summary>
    public IReadOnlyList<AudioPlayback> Streams
    {
        get
        {
            Forget();
            return _streams;
        }
    }

    /// <summary>Decodes a sound and answers its id (from 1) for <see cref="Play"/>; a sound that cannot play keeps its id and stays silent.</summary>
    public int Load(string resourcePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourcePath);
        _audio.Preload(resourcePath);
        _sounds.Add(resourcePath);
        return _sounds.Count;
    }

    /// <summary>Plays a loaded sound once at <paramref name="volume"/>; an unknown id plays nothing.</summary>
    public AudioPlayback Play(int soundId, float volume)
    {
        if (soundId < 1 || soundId > _sounds.Count)
        {
            return AudioPlayback.None;
        }

        Forget();
        while (_streams.Count >= MaxStreams)
        {
            _audio.Stop(_streams[0]);
            _streams.RemoveAt(0);
        }

        var playback = _audio.Play(_sounds[soundId - 1], volume);
        if (!playback.IsNone)
        {
            _streams.Add(playback);
        }

        return playback;
    }

    private void Forget() => _streams.RemoveAll(p => !_audio.IsPlaying(p));
}
