using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Audio;

namespace Components;

/// <summary>
/// Holds the eleven sound clips (resource paths of the shipped WAV files) and the audio source of the app's
/// one-shot sounds, and sets <see cref="AudioService"/> up when it starts.
/// </summary>
public sealed class AudioSystemControl : Component
{
    public const string SOUNDS_FOLDER = "Sounds/";

    public string SFXBeep_CLIP { get; set; } = SOUNDS_FOLDER + "beep-01.wav";

    public string SFXClickTap_01_CLIP { get; set; } = SOUNDS_FOLDER + "click-tap-01.wav";

    public string SFXClickTap_02_CLIP { get; set; } = SOUNDS_FOLDER + "click-tap-02.wav";

    public string SFXSolvingMenuError_CLIP { get; set; } = SOUNDS_FOLDER + "menu-error.wav";

    public string SFXSolvingSuccess_CLIP { get; set; } = SOUNDS_FOLDER + "solving-success.wav";

    public string SFXPop_CLIP { get; set; } = SOUNDS_FOLDER + "pop.wav";

    public string SFXEarn_CLIP { get; set; } = SOUNDS_FOLDER + "earn.wav";

    public string SFXKeyboard_CLIP { get; set; } = SOUNDS_FOLDER + "keyboard.wav";

    public string SFXClue_CLIP { get; set; } = SOUNDS_FOLDER + "clue.wav";

    public string SFXSwipe_CLIP { get; set; } = SOUNDS_FOLDER + "swipe-whoosh.wav";

    public string SFXCoinReward_CLIP { get; set; } = SOUNDS_FOLDER + "coin-reward.wav";

    public AudioSource? audioSource { get; private set; }

    /// <summary>Builds the control with its audio source on a new object "AudioSystemControl" under <paramref name="parent"/>.</summary>
    public static AudioSystemControl Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild("AudioSystemControl");
        obj.AddComponent(new AudioSource());
        return obj.AddComponent(new AudioSystemControl());
    }

    /// <summary>The clip of a sound tag, or null for a tag that is none of the eleven.</summary>
    public string? ClipFor(string audioTag) => audioTag switch
    {
        AudioService.SFX_BEEP_01 => SFXBeep_CLIP,
        AudioService.SFX_SOLVING_MENU_ERROR => SFXSolvingMenuError_CLIP,
        AudioService.SFX_SOLVING_SUCCESS => SFXSolvingSuccess_CLIP,
        AudioService.SFX_POP => SFXPop_CLIP,
        AudioService.SFX_EARN => SFXEarn_CLIP,
        AudioService.SFX_CLICK_TAP_01 => SFXClickTap_01_CLIP,
        AudioService.SFX_CLICK_TAP_02 => SFXClickTap_02_CLIP,
        AudioService.SFX_KEYBOARD => SFXKeyboard_CLIP,
        AudioService.SFX_CLUE => SFXClue_CLIP,
        AudioService.SFX_Swipe_CLIP => SFXSwipe_CLIP,
        AudioService.SFX_COIN_REWARD_CLIP => SFXCoinReward_CLIP,
        _ => null,
    };

    protected override void Awake() => audioSource = SceneObject.GetComponent<AudioSource>();

    protected override void Start() => AudioService.Setup(audioSource, this);
}
