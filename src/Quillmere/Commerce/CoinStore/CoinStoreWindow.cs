/*
 * Sells coin packs and a thirty-day pass, and plays a rewarded video for coins, all from one
 * popup. Build creates the widgets and leaves the popup inactive, Init marks it ready and fills
 * the rows, and Start connects the taps. Each opening shows the cached balance, subscribes to its
 * changes and, once Init has run, refills the rows. Taps hand over to the purchase, ad or coin
 * manager, whose callbacks take down the busy overlay and report earnings through OnCoinsEarned or
 * OnItemEarned. Two flags hold the state between calls: one spans a video attempt, the other pairs
 * the balance subscription with its removal.
 */
using System.Globalization;
using System.Numerics;
using Managers;
using Managers.Ads;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components.Windows.CoinStore;

/// <summary>
/// The coin store: the five coin packs and the thirty-day pass with their store prices and the publisher's amounts,
/// the balance, and a free video worth 10 coins. Built once a run and reused; the window manager sets what happens
/// when coins or an item are earned and when it closes.
/// </summary>
public sealed class CoinStoreWindow : ClickingWindowPanel
{
    /// <summary>
    /// GetQuantityFromName strips this text to reach the number behind it.
    /// </summary>
    public const string BUY_PREFIX = "BUY_";
    public const string TITLE = "Coin Store";
    public const string BALANCE_CAPTION = "Your coins";
    public const string WATCH_FREE_TEXT = "Watch a video: 10 free coins";

    /// <summary>
    /// Set by Init; until then OnOpenPanel shows the balance but leaves the rows alone.
    /// </summary>
    private bool _hasBeenInitialized;
    /// <summary>
    /// Set on the tap and cleared on each outcome: offline, no video, reward earned or video
    /// closed. A path that left it set would make the button ignore later taps.
    /// </summary>
    private bool _isVidAdCalled;
    /// <summary>
    /// Keeps ShowBalance subscribed at most once, however often the reused window opens.
    /// </summary>
    private bool _listeningToCoins;
    private IAdManager? _ads;

    /// <summary>
    /// The coin packs in order, then the pass. Start attaches clicks by walking this array, so it
    /// has to be filled before Start runs.
    /// </summary>
    public StoreProductComponent[] ProductItems { get; set; } = [];

    public PassButton? passButton { get; set; }

    public Label? coinsLabel { get; set; }

    public Widget? RootWindowWidget { get; set; }

    public Button? WatchFreeButton { get; set; }

    public Button? CloseXButton { get; set; }

    public Action? OnClose { get; set; }

    /// <summary>
    /// Hears the coin amount and false, after a coin pack purchase or once the server has granted
    /// the video's coins.
    /// </summary>
    public Action<int, bool>? OnCoinsEarned { get; set; }

    /// <summary>
    /// Hears the display name, or the product id when the record has none, for a purchase that is
    /// neither coins nor inventory.
    /// </summary>
    public Action<string>? OnItemEarned { get; set; }

    public bool hasBeenInitialized => _hasBeenInitialized;

    /// <summary>What the free video plays through: the controller's ad manager unless another is set.</summary>
    public IAdManager Ads
    {
        // The fallback is looked up on each read and not stored, so it follows the controller's
        // current ad manager.
        get => _ads ?? GameController.Instance.Ads;
        set => _ads = value;
    }

    /// <summary>A free video is between its tap and its outcome.</summary>
    public bool IsVideoInProgress => _isVidAdCalled;

    public static CoinStoreWindow Build(SceneObject parent, string name = "CoinStoreWindowPopup")
    {
        var window = new CoinStoreWindow { WindowName = "CoinStoreWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        var title = WindowChrome.Title(frame, TITLE);
        var atlas = UIResources.For(parent.Host).Atlas("ui");
        var balance = frame.Window.CreateChild("Balance");
        var caption = balance.CreateChild("Caption").AddComponent(new Label(Theme.Labels.LineLeft with { Color = Theme.Palette.InkMuted, MinFontSize = Theme.Type.Caption })
        {
            Text = BALANCE_CAPTION,
            Size = new Vector2(300, 64),
            Depth = 4,
        });
        caption.SceneObject.LocalPosition = new Vector2(-110, 0);
        var coin = balance.CreateChild("Coin").AddComponent(new Sprite { Atlas = atlas, SpriteName = "coin", Color = Theme.Palette.Gold, Size = new Vector2(56), Depth = 4 });
        coin.SceneObject.LocalPosition = new Vector2(90, 0);
        window.coinsLabel = balance.CreateChild("Coins Label").AddComponent(new Label(Theme.Labels.BoldLineLeft with { FontSize = Theme.Type.Title, MinFontSize = Theme.Type.Body })
        {
            Size = new Vector2(220, 72),
            Depth = 4,
        });
        window.coinsLabel.SceneObject.LocalPosition = new Vector2(240, 0);

        string[] packs = [PurchaseManager.PRODUCT_01, PurchaseManager.PRODUCT_02, PurchaseManager.PRODUCT_03, PurchaseManager.PRODUCT_04, PurchaseManager.PRODUCT_05];
        var rows = new List<StoreProductComponent>();
        foreach (string id in packs)
        {
            rows.Add(StoreProductComponent.Build(frame.Window, id, frame.InnerWidth));
        }

        var pass = PassProductComponent.Build(frame.Window, PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID, frame.InnerWidth);
        // The pass joins the rows as one more StoreProductComponent, so it shares their filling
        // and layout; Start tells it apart by its type.
        rows.Add(pass);
        window.ProductItems = [.. rows];
        window.passButton = pass.Faces;
        window.RootWindowWidget = frame.Card;
        window.WatchFreeButton = WindowChrome.Action(frame, "WatchFreeButton", WATCH_FREE_TEXT, Theme.Primary);
        window.CloseXButton = WindowChrome.CloseButton(frame);

        var layout = new List<WindowChrome.Row>
        {
            WindowChrome.Text(title),
            WindowChrome.Custom(72, top => balance.LocalPosition = new Vector2(0, top + 36), Theme.Spacing.Medium),
        };
        // The callback receives the row's top and adds half the height, since the position marks
        // the middle. The balance row does the same with 36 of its 72.
        foreach (var row in rows)
        {
            var obj = row.SceneObject;
            layout.Add(WindowChrome.Custom(StoreProductComponent.Height, top => obj.LocalPosition = new Vector2(0, top + (StoreProductComponent.Height / 2)), Theme.Spacing.Small));
        }

        layout.Add(WindowChrome.Buttons(Theme.Spacing.Large, window.WatchFreeButton));
        WindowChrome.Stack(frame, layout, window.CloseXButton);
        frame.Root.SetActive(false);
        return window;
    }

    public void Init(bool isTallScreen)
    {
        _hasBeenInitialized = true;
        Logger.Debug("Init coin store");

        // The pass manager has to exist by this call for inventory changes to refresh the rows and
        // the pass's face.
        if (GameController.Instance.PassManager is { } pass)
        {
            Listen<Action>(h => pass.InventoryUpdated += h, h => pass.InventoryUpdated -= h, UpdateView);
        }

        UpdateView();
    }

    /// <summary>Fills every row from the publisher's data and the store's prices, and the pass's face.</summary>
    public void UpdateView()
    {
        var controller = GameController.Instance;
        var products = ProductDataManager.Instance.GetProductDataList();
        foreach (var row in ProductItems)
        {
            Fill(row, products, controller.purchaseMgr);
        }

        // With no pass manager the pass counts as not active.
        passButton?.UpdateUI(controller.PassManager?.HasActiveThirtyDayPass() ?? false);
    }

    /// <summary>One row: the store's price and, when the publisher has a record of the product, its amounts and sale.</summary>
    public static void Fill(StoreProductComponent row, IReadOnlyList<ProductData> products, PurchaseManager? purchases)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(products);
        string? price = purchases?.PriceStringForCoinQuantity(row.ProductID);
        // SetValues runs only on a match, so a row without a record keeps what it showed, price
        // included. If two records share an id, the first one wins.
        if (products.FirstOrDefault(p => p.ProductID == row.ProductID) is { } record)
        {
            row.SetValues(price, record.CurrentCoinAmount.ToString(CultureInfo.InvariantCulture), record.BaseCoinAmount.ToString(CultureInfo.InvariantCulture), record.Description, record.IsOnSale);
        }
    }

    /// <summary>
    /// "BUY_50" gives 50, and so does a plain "50". Only digits may remain: a sign, a space or an
    /// empty rest throws FormatException, and a number beyond the int range throws
    /// OverflowException.
    /// </summary>
    public static int GetQuantityFromName(string nameWithQuantity)
    {
        ArgumentNullException.ThrowIfNull(nameWithQuantity);
        return int.Parse(nameWithQuantity.Replace(BUY_PREFIX, "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        base.Start();
        foreach (var row in ProductItems)
        {
            var pressed = row;
            if (row is PassProductComponent)
            {
                ListenClick(row.BuyButton, OnThirtyDayPassButtonClick);
            }
            else
            {
                ListenClick(row.BuyButton, () => OnPressCoinStoreItem(pressed));
            }
        }

        ListenClick(WatchFreeButton, OnClickWatchFree);
        ListenClick(CloseXButton, CloseWindow);
    }

    protected override void OnOpenPanel()
    {
        base.OnOpenPanel();
        // Shown before subscribing because the event fires only on a save; without this the label
        // would keep its old text until the next change.
        ShowBalance();
        if (!_listeningToCoins && GameController.Instance.coinMgr is { } coins)
        {
            coins.CurrentCoinsUpdated += ShowBalance;
            _listeningToCoins = true;
        }

        // Prices come with the store's initialisation and amounts with the product data; either may have come since.
        if (_hasBeenInitialized)
        {
            UpdateView();
        }
    }

    protected override void OnClosePanel()
    {
        // Comes before OnClose, so a balance change made by that callback no longer reaches this
        // window's label.
        StopListeningToCoins();
        GameController.Instance.sysMessageWinMgr?.HideBusyOverlay();
        OnClose?.Invoke();
        base.OnClosePanel();
    }

    /// <summary>
    /// Covers a window destroyed while still open. After a normal close the flag is already false
    /// and the second call does nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        StopListeningToCoins();
        base.OnDestroy();
    }

    public void OnPressCoinStoreItem(StoreProductComponent row)
    {
        ArgumentNullException.ThrowIfNull(row);
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        var controller = GameController.Instance;
        // Raised before the purchase starts: a callback answering at once would otherwise hide the
        // overlay first and leave it up afterwards.
        controller.sysMessageWinMgr?.ShowBusyOverlay(false);
        Logger.Info("Attempt to Purchase Product: " + row.ProductID);
        Purchases(controller).PurchaseCoinQuantity(row.ProductID, OnPurchaseSucceeded, OnPurchaseFailed, OnPurchaseError);
    }

    public void OnThirtyDayPassButtonClick()
    {
        var controller = GameController.Instance;
        Purchases(controller).PurchasePass(PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID, OnPurchaseSucceeded, OnPurchaseFailed, OnPurchaseError);
        // The window closes without waiting for the outcome. When success arrives later,
        // CloseWindow finds the panel hidden and does nothing.
        ShowPanel = false;
    }

    public void OnClickWatchFree()
    {
        if (_isVidAdCalled)
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        // Set before the connection check, whose answer may come later, so a second tap in between
        // starts nothing.
        _isVidAdCalled = true;
        var controller = GameController.Instance;
        controller.CheckInternetConnected(connected =>
        {
            var windows = controller.sysMessageWinMgr;
            if (!connected)
            {
                _isVidAdCalled = false;
                ShowPanel = false;
                GameController.Instance.OpenMessage(GameModel.MESSAGE_VIDEO_AD_FAILED);
                return;
            }

            windows?.ShowBusyOverlay(true);
            var ads = Ads;
            // Assigned, not added, so repeated attempts do not stack handlers and grant one reward
            // twice. Both are in place before play starts, so an early outcome is not missed.
            ads.RewardAdComplete = HandleRewardAdComplete;
            ads.RewardAdClosed = HandleAdClosed;
            // False means no video started, so the flag and overlay are reset here without waiting
            // for a handler.
            if (!ads.PlayRewardedVideoAd())
            {
                _isVidAdCalled = false;
                windows?.HideBusyOverlay();
                ShowPanel = false;
                GameController.Instance.OpenMessage(GameModel.MESSAGE_VIDEO_AD_NOT_AVAILABLE);
            }
        });
    }

    /// <summary>The video earned its reward: the coins are asked of the server, and the window saying so opens once it has them.</summary>
    public void HandleRewardAdComplete(int coins)
    {
        var controller = GameController.Instance;
        var windows = controller.sysMessageWinMgr;
        windows?.HideBusyOverlay();
        AudioService.PlayAudio(AudioService.SFX_EARN);
        _isVidAdCalled = false;
        // A fresh overlay covers the server request; both AcquireCoins callbacks take it down.
        windows?.ShowBusyOverlay(false);
        var coinManager = controller.coinMgr ?? throw new InvalidOperationException("The coin manager has not been created.");
        // A negative amount is refused without a request and runs the failure callback, which
        // shows the connection message.
        coinManager.AcquireCoins(
            coins,
            () =>
            {
                windows?.HideBusyOverlay();
                OnCoinsEarned?.Invoke(coins, false);
            },
            () =>
            {
                windows?.HideBusyOverlay();
                AudioService.PlayAudio(AudioService.SFX_SOLVING_MENU_ERROR);
                GameController.Instance.OpenMessage(GameModel.MESSAGE_UNABLE_TO_CONNECT_SERVER);
            });
    }

    /// <summary>
    /// Ends the attempt without granting anything; coins come only through HandleRewardAdComplete.
    /// </summary>
    public void HandleAdClosed()
    {
        GameController.Instance.sysMessageWinMgr?.HideBusyOverlay();
        _isVidAdCalled = false;
    }

    private void OnPurchaseSucceeded(ProductData? record)
    {
        AudioService.PlayAudio(AudioService.SFX_EARN);
        var controller = GameController.Instance;
        controller.sysMessageWinMgr?.HideBusyOverlay();
        // A null record, or one without an id, reports nothing, yet the sound still plays and the
        // window still closes.
        if (record?.ProductID is { } id && controller.purchaseMgr is { } purchases)
        {
            if (purchases.IsCoinProduct(id))
            {
                // Reports the amount in the publisher's record, not a difference between two
                // balances.
                OnCoinsEarned?.Invoke(record.CurrentCoinAmount, false);
            }
            else if (!purchases.IsInventoryProduct(id))
            {
                // An inventory item says so itself once its grant has completed.
                OnItemEarned?.Invoke(record.DisplayName ?? id);
            }
        }

        CloseWindow();
    }

    /// <summary>
    /// Stays quiet and leaves the window open for another try, unlike OnPurchaseError, which adds a
    /// sound and a message.
    /// </summary>
    private void OnPurchaseFailed() => GameController.Instance.sysMessageWinMgr?.HideBusyOverlay();

    private void OnPurchaseError()
    {
        AudioService.PlayAudio(AudioService.SFX_SOLVING_MENU_ERROR);
        var windows = GameController.Instance.sysMessageWinMgr;
        windows?.HideBusyOverlay();
        GameController.Instance.OpenMessage(GameModel.MESSAGE_UNABLE_TO_CONNECT_STORE);
    }

    private void CloseWindow()
    {
        // Purchases can finish after the window has closed; the check prevents a second close.
        if (ShowPanel)
        {
            CloseWithClick();
        }
    }

    private void ShowBalance()
    {
        if (coinsLabel is not null)
        {
            coinsLabel.Text = GameController.Instance.CurrentCoins.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void StopListeningToCoins()
    {
        // During shutdown the controller may already be gone, so HasInstance is asked before
        // Instance is touched. The flag is cleared either way, which lets the next opening
        // subscribe again.
        if (_listeningToCoins && GameController.HasInstance && GameController.Instance.coinMgr is { } coins)
        {
            coins.CurrentCoinsUpdated -= ShowBalance;
        }

        _listeningToCoins = false;
    }

    /// <summary>
    /// Buying cannot go on without the manager, so its absence throws here, while Fill accepts it
    /// and passes a null price.
    /// </summary>
    private static PurchaseManager Purchases(GameController controller) =>
        controller.purchaseMgr ?? throw new InvalidOperationException("The purchase manager has not been created.");
}
