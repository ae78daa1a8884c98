using Quillmere.Engine;
using Quillmere.Engine.Audio;
using Quillmere.Engine.Hosting;

namespace Components;

/// <summary>
/// Background music on the object's audio source, looping, with process-wide requests to fade it in or out over
/// time or to set its volume at once. Nothing in the app raises a request yet, so music plays at its set volume.
/// </summary>
public sealed class BackgroundMusicControl : Component
{
    private static readonly RunLocal<PerRunState> PerRun = new(static () => new PerRunState());

    private AudioSource? _audioSrc;

    /// <summary>The volume a fade in reaches and <see cref="VolumeOn"/> sets.</summary>
    public float TargetVol { get; set; } = 0.65f;

    /// <summary>Volume a second a fade moves.</summary>
    public float SpeedOfFade { get; set; } = 0.1f;

    public AudioSource? AudioSource => _audioSrc;

    public static void FadeIn()
    {
        Run._fadeIn = true;
        Run._fadeOut = false;
    }

    public static void FadeOut()
    {
        Run._fadeOut = true;
        Run._fadeIn = false;
    }

    /// <summary>Sets the volume to <see cref="TargetVol"/> on the next frame.</summary>
    public static void VolumeOn() => Run._volOn = true;

    /// <summary>Sets the volume to 0 on the next frame.</summary>
    public static void VolumeOff() => Run._volOff = true;

    /// <summary>Clears the pending requests (the app's reset point calls it).</summary>
    public static void ResetRequests() => Run._fadeIn = Run._fadeOut = Run._volOn = Run._volOff = false;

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
        if (Run._fadeIn)
        {
            source.Volume = Math.Min(TargetVol, source.Volume + step);
            Run._fadeIn = source.Volume < TargetVol;
        }

        if (Run._fadeOut)
        {
            source.Volume = Math.Max(0, source.Volume - step);
            Run._fadeOut = source.Volume > 0;
        }

        if (Run._volOff)
        {
            source.Volume = 0;
            Run._volOff = false;
        }

        if (Run._volOn)
        {
            source.Volume = TargetVol;
            Run._volOn = false;
        }
    }

    private static PerRunState Run => PerRun.Value;

    /// <summary>What one run of the shell keeps here.</summary>
    private sealed class PerRunState
    {
        public bool _fadeIn;

        public bool _fadeOut;

        public bool _volOn;

        public bool _volOff;
    }
}
