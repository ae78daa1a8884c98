using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.Routines;

namespace Components.Windows;

/// <summary>
/// The confirmation window of a coin reward: the reward in large gold type under a coin that bursts into coins as
/// the window opens, with the reward sound. The burst is the tablet one on a tablet-shaped screen; it is paused 2 s
/// after the opening began. Continue and cancel behave as in <see cref="FunctionalWindowDisplay"/>.
/// </summary>
public class RewardWindowDisplay : FunctionalWindowDisplay
{
    /// <summary>Seconds after the opening at which the burst is paused.</summary>
    public const float PARTICLE_STOP_DELAY = 2f;

    private const float CoinSize = 200;

    private Routine? _stopParticle;

    public Label? RewardLabel { get; set; }

    /// <summary>The burst in use: the phone or the tablet one.</summary>
    public CoinBurst? CoinCoolParticle { get; set; }

    public CoinBurst? CCParticle_iPhone { get; set; }

    public CoinBurst? CCParticle_Tablet { get; set; }

    public Sprite? CoinImage { get; set; }

    public bool isTablet { get; set; }

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static RewardWindowDisplay Build(SceneObject parent, string name = "RewardWindowPopup") =>
        Build(new RewardWindowDisplay { WindowName = "RewardWindow" }, parent, name, "", "", "Collect", cancelText: null);

    public void PlayCoinRewardAnimation()
    {
        CoinImage?.SceneObject.SetActive(false);
        if (CoinCoolParticle is { } burst)
        {
            burst.SceneObject.SetActive(true);
            burst.Play();
        }

        StopRoutine(_stopParticle);
        _stopParticle = Invoke(StopParticle, PARTICLE_STOP_DELAY);
        AudioService.PlayAudio(AudioService.SFX_COIN_REWARD_CLIP);
    }

    public void StopParticle() => CoinCoolParticle?.Pause();

    public void DisplayCoinImage()
    {
        CoinImage?.SceneObject.SetActive(true);
        CoinCoolParticle?.SceneObject.SetActive(false);
    }

    public void SetUpParticleSystem() => CoinCoolParticle = isTablet ? CCParticle_Tablet : CCParticle_iPhone;

    protected override void Awake()
    {
        base.Awake();
        CoinCoolParticle?.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        SetUpParticleSystem();
    }

    protected override void OnOpenPanel()
    {
        base.OnOpenPanel();

        // The opening shows the window just after this; the burst's pause is timed on it, so it must be shown first.
        SceneObject.SetActive(true);
        SetUpParticleSystem();
        PlayCoinRewardAnimation();
    }

    protected override void BuildContent(WindowChrome.Frame frame)
    {
        var coin = frame.Window.CreateChild("CoinImage");
        CoinImage = coin.AddComponent(new Sprite { Atlas = frame.Resources.Atlas("ui"), SpriteName = "circle", Color = Theme.Palette.Gold, Size = new Vector2(CoinSize), Depth = 6 });
        coin.CreateChild("Face").AddComponent(new Sprite { Atlas = frame.Resources.Atlas("ui"), SpriteName = "star", Color = Theme.Palette.Surface.WithAlpha(0.9f), Size = new Vector2(CoinSize * 0.52f), Depth = 7 });
        CCParticle_iPhone = AddBurst(frame, "CCParticle_iPhone", count: 14, radius: 26, speed: 1400);
        CCParticle_Tablet = AddBurst(frame, "CCParticle_Tablet", count: 22, radius: 30, speed: 1800);
        RewardLabel = WindowChrome.Body(frame, "RewardLabel", "", Theme.Type.Display, Theme.Palette.Gold);
        RewardLabel.Bold = true;
        CoinCoolParticle = CCParticle_iPhone;
    }

    protected override void Arrange()
    {
        if (Frame is null)
        {
            return;
        }

        var rows = new List<WindowChrome.Row>
        {
            WindowChrome.Custom(CoinSize, top =>
            {
                var at = new Vector2(0, top + (CoinSize / 2));
                CoinImage!.SceneObject.LocalPosition = at;
                CCParticle_iPhone!.SceneObject.LocalPosition = at;
                CCParticle_Tablet!.SceneObject.LocalPosition = at;
            }),
        };
        bool hasHeader = HeaderLabel!.Text.Length > 0;
        HeaderLabel.SceneObject.SetActive(hasHeader);
        if (hasHeader)
        {
            rows.Add(WindowChrome.Text(HeaderLabel, Theme.Spacing.Large));
        }

        rows.Add(WindowChrome.Text(MessageLabel!, Theme.Spacing.Medium));
        rows.Add(WindowChrome.Text(RewardLabel!, Theme.Spacing.Small));
        rows.Add(WindowChrome.Buttons(Theme.Spacing.XLarge, Buttons()));
        WindowChrome.Stack(Frame, rows, CloseXButton);
    }

    private CoinBurst AddBurst(WindowChrome.Frame frame, string name, int count, float radius, float speed)
    {
        var burst = frame.Window.CreateChild(name).AddComponent(new CoinBurst { CoinCount = count, CoinRadius = radius, Speed = speed, Size = new Vector2(CoinSize), Depth = 8 });
        burst.Finished = DisplayCoinImage;
        burst.SceneObject.SetActive(false);
        return burst;
    }
}
