/*
 * Remembers a volume and answers the rest of the audio calls with a fixed result or no action,
 * holding no playback state.
 */
namespace Quillmere.Engine.Platform;

/// <summary>Audio for hosts without a sound device.</summary>
public sealed class SilentAudio : IAudio
{
    private float _volume = 1f;

    public bool IsAvailable => false;

    public float Volume
    {
        get => _volume;
        // Clamped on write, so 1.5 reads back as 1 and -0.2 as 0; NaN passes through Math.Clamp
        // unchanged.
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public bool NeedsFrames => false;

    public bool Preload(string resourcePath) => false;

    public AudioPlayback Play(string resourcePath, float volume = 1f, bool loop = false) => AudioPlayback.None;

    public void Stop(AudioPlayback playback)
    {
    }

    public bool IsPlaying(AudioPlayback playback) => false;

    public void SetVolume(AudioPlayback playback, float volume)
    {
    }

    public void Update()
    {
    }
}
