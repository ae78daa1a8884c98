using Components;
using Core.Hosting;
using Quillmere.Engine.Audio;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>
/// Plays the app's sound effects by tag from anywhere. The five frequent, short ones (clicks, keyboard, clue list,
/// swipe) are preloaded into a two-stream sound pool and played there at 0.7, and only while sound is on; the others
/// play once on the audio source of <see cref="AudioSystemControl"/>, whose volume (1 or 0) is the sound setting.
/// Until the control has set it up, every call is silently ignored (but <see cref="SetSoundState"/>, which logs).
/// </summary>
public static class AudioService
{
    public const string SFX_BEEP_01 = "sfxBeep01";
    public const string SFX_SOLVING_MENU_ERROR = "sfxSolvingMenuError";
    public const string SFX_SOLVING_SUCCESS = "sfxSolvingSuccess";
    public const string SFX_POP = "sfxPop";
    public const string SFX_EARN = "sfxEarn";
    public const string SFX_CLICK_TAP_01 = "sfxClickTap01";
    public const string SFX_CLICK_TAP_02 = "sfxClickTap02";
    public const string SFX_KEYBOARD = "SFXKeyboard";
    public const string SFX_CLUE = "SFXClue";
    public const string SFX_Swipe_CLIP = "swipeWhoosh";
    public const string SFX_COIN_REWARD_CLIP = "coinReward";

    /// <summary>Streams of the sound pool: at most two pool sounds overlap.</summary>
    public const int POOL_STREAMS = 2;

    /// <summary>Volume of the pool's sounds.</summary>
    public const float POOL_VOLUME = 0.7f;

    /// <summary>The tags played through the pool, in the order they are loaded.</summary>
    public static readonly IReadOnlyList<string> PoolTags = [SFX_CLICK_TAP_01, SFX_CLICK_TAP_02, SFX_KEYBOARD, SFX_CLUE, SFX_Swipe_CLIP];

    private static readonly RunLocal<PerRunState> PerRun = new(static () => new PerRunState());

    /// <summary>The pool's sound id of each pool tag.</summary>
    public static IReadOnlyDictionary<string, int> AndroidFileIds => Run._androidFileIds;

    /// <summary>The audio source is set and its volume is above 0.</summary>
    public static bool IsSoundEnabled => Run._audioSource is { IsDestroyed: false } source && source.Volume > 0;

    public static void Setup(AudioSource? audiosource, AudioSystemControl? audioControl)
    {
        Run._audioSource = audiosource;
        if (audiosource is null)
        {
            HostServices.Logger.Error("AudioManager - No AudioSource Found");
        }

        Run._audioControl = audioControl;
        if (audioControl is null)
        {
            HostServices.Logger.Error("AudioManager - No AudioControl Found");
            return;
        }

        Run._pool = new SoundPool(audioControl.Host.Services.Audio, POOL_STREAMS);
        Run._androidFileIds = [];
        foreach (string tag in PoolTags)
        {
            Run._androidFileIds[tag] = Run._pool.Load(audioControl.ClipFor(tag)!);
        }
    }

    public static void PlayAudio(string audioTag)
    {
        if (Run._audioSource is not { IsDestroyed: false } source)
        {
            return;
        }

        if (Run._androidFileIds.TryGetValue(audioTag, out int id))
        {
            if (source.Volume > 0)
            {
                Run._pool?.Play(id, POOL_VOLUME);
            }

            return;
        }

        if (Run._audioControl?.ClipFor(audioTag) is { } clip)
        {
            source.PlayOneShot(clip);
        }
    }

    /// <summary>Stops the one-shot sounds of the audio source; the pool's sounds play on.</summary>
    public static void StopAudio() => Run._audioSource?.Stop();

    public static void SetSoundState(bool isSoundOn)
    {
        if (Run._audioSource is null)
        {
            HostServices.Logger.Error("AudioManager - SetSoundState() - No AudioSource Found");
            return;
        }

        Run._audioSource.Volume = isSoundOn ? 1f : 0f;
    }

    private static PerRunState Run => PerRun.Value;

    /// <summary>What one run of the shell keeps here.</summary>
    private sealed class PerRunState
    {
        public AudioSource? _audioSource;

        public AudioSystemControl? _audioControl;

        public SoundPool? _pool;

        public Dictionary<string, int> _androidFileIds = [];
    }
}
