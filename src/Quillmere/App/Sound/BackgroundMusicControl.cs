using Quillmere.Engine;
using Quillmere.Engine.Audio;

namespace Components;

/// <summary>
/// Background music on the object's audio source, looping, with process-wide requests to fade it in or out over
/// time or to set its volume at once. Nothing in the app raises a request yet, so music plays at its set volume.
/// </summary>
public sealed class BackgroundMusicControl : Component
{
    private static bool _fadeIn;
    private static bool _fadeOut;
    private static bool _volOn;
    private static bool _volOff;

    private AudioSource? _audioSrc;

    /// <summary>The volume a fade in reaches and <see cref="VolumeOn"/> sets.</summary>
    public float TargetVol { get; set; } = 0.65f;

    /// <summary>Volume a second a fade moves.</summary>
    public float SpeedOfFade { get; set; } = 0.1f;

    public AudioSource? AudioSource => _audioSrc;

    public static void FadeIn()
    {
        _fadeIn = true;
        _fadeOut = false;
    }

    public static void FadeOut()
    {
        _fadeOut = true;
        _fadeIn = false;
    }

    /// <summary>Sets the volume to <see cref="TargetVol"/> on the next frame.</summary>
    public static void VolumeOn() => _volOn = true;

    /// <summary>Sets the volume to 0 on the next frame.</summary>
    public static void VolumeOff() => _volOff = true;

    /// <summary>Clears the pending requests (the app's reset point calls it).</summary>
    public static void ResetRequests() => _fadeIn = _fadeOut = _volOn = _volOff = false;

    protected override void Awake() => _audioSrc = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent(new AudioSource());

    protected override void Start()
    {
        if (_audioSrc is { Clip: not null } source)
        {
            source.Loop = true;
            source.Play();
        }
    }

    protected override void Update()
    {
        if (_audioSrc is not { } source)
        {
            return;
        }

        float step = Clock.DeltaTime * SpeedOfFade;
        if (_fadeIn)
        {
            source.Volume = Math.Min(TargetVol, source.Volume + step);
            _fadeIn = source.Volume < TargetVol;
        }

        if (_fadeOut)
        {
            source.Volume = Math.Max(0, source.Volume - step);
            _fadeOut = source.Volume > 0;
        }

        if (_volOff)
        {
            source.Volume = 0;
            _volOff = false;
        }

        if (_volOn)
        {
            source.Volume = TargetVol;
            _volOn = false;
        }
    }
}
