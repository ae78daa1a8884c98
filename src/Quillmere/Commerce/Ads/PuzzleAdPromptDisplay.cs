using System.Collections;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>
/// Offers today's puzzle three ways: with ads (an interstitial first), without ads for coins, or with the pass.
/// Closing it any other way (its close button, beside the card, Escape) is the choice with ads. Its caller learns
/// the choice through <see cref="HandleNextAction"/> (hide all ads, open the prompt again).
/// </summary>
public sealed class PuzzleAdPromptDisplay : ModalWindowPanel
{
    public const string WINDOW_NAME = "PuzzleAdPromptDisplay";
    public const float TABLET_RATIO_THRESHOLD = 0.7f;
    public const float TALL_SCREEN_SIZE_THRESHOLD = 2.0f;

    /// <summary>The coin-spend event of the no-ads choice, sent beside the coin manager's own.</summary>
    public const string COIN_SPEND_PUZZLE_NO_ADS = "COIN_SPEND_PUZZLE_NO_ADS";

    public const float WaitToPlayAd = 0.25f;
    public const float WaitForSubscribeClose = 1f;

    public Button? ContinuePuzzleAdButton { get; private set; }

    public Button? ContinuePuzzleNoAdButton { get; private set; }

    public Button? SubscribeSkipAdsButton { get; private set; }

    public Button? CloseXButton { get; private set; }

    public Label? ValueLabel { get; private set; }

    /// <summary>The coins the no-ads choice costs.</summary>
    public int Cost { get; set; }

    /// <summary>(hideAllAds, reOpenWindow): what the player chose.</summary>
    public Action<bool, bool>? HandleNextAction { get; set; }

    public bool TallScreenMode { get; set; }

    /// <summary>Whether a thirty-day pass is active; set by the opener.</summary>
    public Func<bool> HasActivePass { get; set; } = static () => false;

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static PuzzleAdPromptDisplay Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var window = new PuzzleAdPromptDisplay { WindowName = WINDOW_NAME };
        var frame = WindowChrome.Build(parent, "PuzzleAdPromptWindowPopup", window);
        var title = WindowChrome.Title(frame, "Today's puzzle");
        var message = WindowChrome.Body(frame, "Message", "Play with a short ad, or skip the ads for coins.");
        window.ContinuePuzzleAdButton = WindowChrome.Action(frame, "ContinuePuzzleAdButton", "Play with ads", Theme.Primary);
        window.ContinuePuzzleNoAdButton = WindowChrome.Action(frame, "ContinuePuzzleNoAdButton", "Play without ads", Theme.Secondary);
        window.ValueLabel = window.ContinuePuzzleNoAdButton.SceneObject.CreateChild("ValueLabel").AddComponent(new Label(Theme.Labels.Caption)
        {
            Text = "10",
            Depth = 7,
        });
        window.ValueLabel.SceneObject.LocalPosition = new System.Numerics.Vector2((frame.InnerWidth / 2) - Theme.Spacing.XLarge, 0);
        window.SubscribeSkipAdsButton = WindowChrome.Action(frame, "SubscribeSkipAdsButton", "No ads with the pass", Theme.Secondary);
        window.CloseXButton = WindowChrome.CloseButton(frame);
        WindowChrome.Stack(
            frame,
            [
                WindowChrome.Text(title),
                WindowChrome.Text(message, Theme.Spacing.Medium),
                WindowChrome.Buttons(Theme.Spacing.XLarge, window.ContinuePuzzleAdButton),
                WindowChrome.Buttons(Theme.Spacing.Medium, window.ContinuePuzzleNoAdButton),
                WindowChrome.Buttons(Theme.Spacing.Medium, window.SubscribeSkipAdsButton),
            ],
            window.CloseXButton);
        frame.Root.SetActive(false);
        return window;
    }

    /// <summary>The close button, a press beside the card and Escape all take the puzzle with ads.</summary>
    public override void HandleOnPress() => OnCloseWindow();

    public void OnCloseWindow()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        OnHandleContinuePuzzleAd();
    }

    public void OnHandleContinuePuzzleAd()
    {
        ShowPanel = false;
        AnalyticsService.TrackEvent("HOME_TAP_CLICK_TODAYS_PUZZLE", new Dictionary<string, object?> { ["Date"] = Core.Hosting.HostServices.Now.Date.ToString(GameModel.DATE_FORMAT_DISPLAY, System.Globalization.CultureInfo.InvariantCulture) });
        Logger.Info("**** ContinueWithAdsToDailyPuzzle()");
        GameController controller = GameController.Instance;
        controller.sysMessageWinMgr?.ShowBusyOverlay(true);
        controller.StartRoutine(PlayAdThenContinue(controller));
    }

    public void OnHandleContinuePuzzleNoAds()
    {
        ShowPanel = false;
        GameController controller = GameController.Instance;
        controller.sysMessageWinMgr?.ShowBusyOverlay(true);
        void Refused()
        {
            controller.sysMessageWinMgr?.HideBusyOverlay();
            controller.OpenMessage(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED);
        }

        if (controller.coinMgr is { } coins)
        {
            coins.SpendCoins(
                Cost,
                () =>
                {
                    controller.sysMessageWinMgr?.HideBusyOverlay();
                    HandleNextAction?.Invoke(true, false);
                },
                Refused);
        }
        else
        {
            Refused();
        }

        AnalyticsService.TrackCoinSpendWithEvent(COIN_SPEND_PUZZLE_NO_ADS, Cost);
    }

    public void OnHandleSubscribeSkipAds()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        if (!GameController.HasInstance)
        {
            Logger.Error("ERROR: No gameController.");
            return;
        }

        if (HasActivePass())
        {
            HandleNextAction?.Invoke(true, false);
        }
    }

    /// <summary>After a pass purchase: a moment for the store to close, then on with or without ads.</summary>
    public void OnCloseSubscribe() => GameController.Instance.StartRoutine(AfterSubscribe());

    public void OnHandleCoinStore() => AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);

    protected override void Start()
    {
        // The price label reads "10" from its building on; an opening before this start has already set its cost.
        base.Start();
        ListenClick(CloseXButton, OnCloseWindow);
        ListenClick(ContinuePuzzleAdButton, OnHandleContinuePuzzleAd);
        ListenClick(ContinuePuzzleNoAdButton, OnHandleContinuePuzzleNoAds);
        ListenClick(SubscribeSkipAdsButton, OnHandleSubscribeSkipAds);
        if (TallScreenMode && AnimateTarget?.GetComponent<Widget>() is { } target)
        {
            target.LeftAnchor.Release();
            target.RightAnchor.Release();
            target.TopAnchor.Release();
            target.BottomAnchor.Release();
        }
    }

    protected override void OnOpenPanel()
    {
        bool pass = HasActivePass();
        SubscribeSkipAdsButton?.SceneObject.SetActive(!pass);
        if (SubscribeSkipAdsButton is not null)
        {
            SubscribeSkipAdsButton.IsEnabled = !pass;
        }

        if (ValueLabel is not null)
        {
            ValueLabel.Text = Cost.ToString(System.Globalization.CultureInfo.CurrentCulture);
        }
    }

    private IEnumerator PlayAdThenContinue(GameController controller)
    {
        yield return Wait.Seconds(WaitToPlayAd);
        Managers.Ads.IAdManager ads = controller.Ads;
        ads.InterstitialAdClosed = () =>
        {
            controller.sysMessageWinMgr?.HideBusyOverlay();
            HandleNextAction?.Invoke(false, false);
        };
        ads.PlayInterstitialAd();
    }

    private IEnumerator AfterSubscribe()
    {
        yield return Wait.Seconds(WaitForSubscribeClose);
        bool pass = HasActivePass();
        HandleNextAction?.Invoke(pass, !pass);
    }
}
