namespace Quillmere.Engine.Platform;

/// <summary>
/// Sounds by resource path: short effects played once, and looping sounds (music) that play until stopped. Several
/// sounds, even of one file, play at once. A host without a sound device plays nothing and answers
/// <see cref="AudioPlayback.None"/>.
/// </summary>
public interface IAudio
{
    bool IsAvailable { get; }

    /// <summary>The master volume (0–1) applied over every sound.</summary>
    float Volume { get; set; }

    /// <summary>True while a looping sound plays: it needs <see cref="Update"/> every frame to keep going.</summary>
    bool NeedsFrames { get; }

    /// <summary>Decodes a sound now so that its first play has no delay; answers whether it can play.</summary>
    bool Preload(string resourcePath);

    /// <summary>
    /// Starts a sound at <paramref name="volume"/> (0–1), once or looping until stopped. Answers its playback, or
    /// <see cref="AudioPlayback.None"/> when nothing plays (no device, a missing or undecodable file).
    /// </summary>
    AudioPlayback Play(string resourcePath, float volume = 1f, bool loop = false);

    /// <summary>Stops a playback; one that has ended or is unknown is ignored.</summary>
    void Stop(AudioPlayback playback);

    /// <summary>True from <see cref="Play"/> until the sound ends or is stopped.</summary>
    bool IsPlaying(AudioPlayback playback);

    /// <summary>Changes the volume (0–1) of a sound while it plays.</summary>
    void SetVolume(AudioPlayback playback, float volume);

    /// <summary>Called by the host once a frame: streams looping sounds and forgets ended ones.</summary>
    void Update();
}
