using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Audio;

/// <summary>
/// Plays sounds from an object through the host's audio service: its <see cref="Clip"/> (once or looping) and any
/// number of one-shot sounds, all at the source's <see cref="Volume"/>. Changing the volume changes what plays now;
/// a one-shot played at volume 0 runs silently. <see cref="Stop"/> ends everything the source plays, and so does
/// disabling or destroying it.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(AudioPlayback Playback, float Scale)> _oneShots = [];
    private AudioPlayback _clipPlayback;
    private float _volume = 1f;

    /// <summary>The resource path <see cref="Play"/> plays.</summary>
    public string? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> loops the clip until stopped.</summary>
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            // Only a source that has played is attached; before that there is nothing to change.
            if (_oneShots.Count > 0 || !_clipPlayback.IsNone)
            {
                Apply();
            }
        }
    }

    /// <summary>True while the clip or a one-shot sound plays.</summary>
    public bool IsPlaying
    {
        get
        {
            Forget();
            return Audio.IsPlaying(_clipPlayback) || _oneShots.Count > 0;
        }
    }

    private IAudio Audio => Host.Services.Audio;

    /// <summary>Plays the clip from its start, ending the clip's previous playback; one-shots play on.</summary>
    public void Play()
    {
        Audio.Stop(_clipPlayback);
        _clipPlayback = string.IsNullOrEmpty(Clip) ? AudioPlayback.None : Audio.Play(Clip, _volume, Loop);
    }

    /// <summary>Plays a sound once at the source's volume times <paramref name="volumeScale"/>, over whatever else plays.</summary>
    public void PlayOneShot(string resourcePath, float volumeScale = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourcePath);
        Forget();
        float scale = Math.Clamp(volumeScale, 0f, 1f);
        var playback = Audio.Play(resourcePath, _volume * scale);
        if (!playback.IsNone)
        {
            _oneShots.Add((playback, scale));
        }
    }

    /// <summary>Stops the clip and every one-shot sound of this source.</summary>
    public void Stop()
    {
        Audio.Stop(_clipPlayback);
        _clipPlayback = AudioPlayback.None;
        foreach (var (playback, _) in _oneShots)
        {
            Audio.Stop(playback);
        }

        _oneShots.Clear();
    }

    protected internal override void OnDisable() => Stop();

    private void Apply()
    {
        Forget();
        Audio.SetVolume(_clipPlayback, _volume);
        foreach (var (playback, scale) in _oneShots)
        {
            Audio.SetVolume(playback, _volume * scale);
        }
    }

    private void Forget() => _oneShots.RemoveAll(s => !Audio.IsPlaying(s.Playback));
}
