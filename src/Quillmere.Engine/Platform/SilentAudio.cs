namespace Quillmere.Engine.Platform;

/// <summary>Audio for hosts without a sound device.</summary>
public sealed class SilentAudio : IAudio
{
    private float _volume = 1f;

    public bool IsAvailable => false;

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public void Play(string resourcePath)
    {
    }
}
