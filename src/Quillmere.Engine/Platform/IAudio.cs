namespace Quillmere.Engine.Platform;

/// <summary>Short sound effects by resource path. A host without a sound device plays nothing.</summary>
public interface IAudio
{
    bool IsAvailable { get; }

    float Volume { get; set; }

    void Play(string resourcePath);
}
