using System.Globalization;
using System.Text;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components.Windows;

/// <summary>What the bonus buy window shows of a collection: its listing and its price with the discount applied.</summary>
public sealed record BonusCollectionOffer(string Title, string Description, string Image, int BurstDiscountPercent, int Cost);

/// <summary>
/// The buy window of a bonus collection: its title, description, image and sale badge, and the price, which is
/// shown once the opening animation is complete. It spends nothing itself; its button calls back the opener.
/// </summary>
public sealed class BonusSpendCoinsDisplay : ClickingWindowPanel
{
    public const float TABLET_RATIO_THRESHOLD = 0.7f;
    public const float TALL_SCREEN_SIZE_THRESHOLD = 2.0f;
    public const float COVER_WIDTH = 990;
    public const float COVER_HEIGHT = 300;

    private static readonly CompositeFormat _valueString = CompositeFormat.Parse("SPEND {0}");

    private string _collectionId = "";
    private WindowChrome.Frame? _frame;
    private Action? _purchase;
    private Action? _close;

    /// <summary>
    /// The collection's listing and discounted price by id, given by the bonus library; without it the window
    /// shows no listing and no price.
    /// </summary>
    public static Func<string, BonusCollectionOffer?>? CollectionSource
    {
        get => Source.ValueOrDefault;
        set => Source.Value = value;
    }

    private static readonly RunLocal<Func<string, BonusCollectionOffer?>?> Source = new();

    public Label? CollectionTitle { get; set; }

    public Label? CollectionDescription { get; set; }

    public Label? ValueLabel { get; set; }

    /// <summary>The collection's cover, the texture resource its listing names; hidden when there is none.</summary>
    public TextureWidget? CollectionImage { get; set; }

    public DiscountBadgeImage? SaleTag { get; set; }

    public Button? PurchaseCollectionButton { get; set; }

    public Button? CloseXButton { get; set; }

    public Action? HandlePurchaseCollection { get; set; }

    public Action? HandleOpenCoinStore { get; set; }

    public bool TallScreenMode { get; set; }

    public string CollectionId => _collectionId;

    /// <summary>Builds the window, hidden, under <paramref name="parent"/>.</summary>
    public static BonusSpendCoinsDisplay Build(SceneObject parent, string name = "BonusSpendCoinsPopup")
    {
        var window = new BonusSpendCoinsDisplay { WindowName = "BonusSpendCoinsDisplay" };
        var frame = WindowChrome.Build(parent, name, window);
        window._frame = frame;
        window.CollectionTitle = WindowChrome.Title(frame, "");
        window.CollectionImage = frame.Window.CreateChild("CollectionImage").AddComponent(new TextureWidget
        {
            Size = new System.Numerics.Vector2(frame.InnerWidth, CoverHeight(frame)),
            Depth = 4,
        });
        window.CollectionImage.SceneObject.SetActive(false);
        window.CollectionDescription = WindowChrome.Body(frame, "CollectionDescription", "");
        window.PurchaseCollectionButton = WindowChrome.Action(frame, "PurchaseCollectionButton", "", Theme.Primary);
        window.ValueLabel = window.PurchaseCollectionButton.Label;
        window.CloseXButton = WindowChrome.CloseButton(frame);
        window.SaleTag = DiscountBadgeImage.Build(frame.Window);
        window.Restack();
        frame.Root.SetActive(false);
        return window;
    }

    /// <summary>A cover keeps the 990 by 300 shape of the collection covers across the card's inner width.</summary>
    private static float CoverHeight(WindowChrome.Frame frame) => MathF.Floor(frame.InnerWidth * COVER_HEIGHT / COVER_WIDTH);

    /// <summary>Lays the card out for the texts and cover it shows now; the badge sits on the top-left corner.</summary>
    private void Restack()
    {
        if (_frame is not { } frame || CollectionTitle is null || CollectionImage is null || CollectionDescription is null || PurchaseCollectionButton is null)
        {
            return;
        }

        TextureWidget image = CollectionImage;
        var rows = new List<WindowChrome.Row> { WindowChrome.Text(CollectionTitle) };
        if (image.SceneObject.ActiveSelf)
        {
            float height = image.Height;
            rows.Add(WindowChrome.Custom(height, top => image.SceneObject.LocalPosition = new System.Numerics.Vector2(0, top + (height / 2)), Theme.Spacing.Large));
        }

        rows.Add(WindowChrome.Text(CollectionDescription, Theme.Spacing.Large));
        rows.Add(WindowChrome.Buttons(Theme.Spacing.XLarge, PurchaseCollectionButton));
        WindowChrome.Stack(frame, rows, CloseXButton);
        if (SaleTag is { } badge)
        {
            badge.SceneObject.LocalPosition = new System.Numerics.Vector2((-frame.Card.Width / 2) + (DiscountBadgeImage.WIDTH / 2) + Theme.Spacing.Large, (-frame.Card.Height / 2) + (DiscountBadgeImage.HEIGHT / 2) + Theme.Spacing.Large);
        }
    }

    public static string ValueText(int cost) => string.Format(CultureInfo.CurrentCulture, _valueString, cost);

    public void SetGroupSetID(string setID) => _collectionId = setID ?? "";

    public void SetData(string collectionId)
    {
        _collectionId = collectionId ?? "";
        if (ValueLabel is { } value)
        {
            value.Text = "";
        }

        if (CollectionSource?.Invoke(_collectionId) is not { } offer)
        {
            SaleTag?.SetPercentage(0);
            Restack();
            return;
        }

        if (CollectionDescription is { } description)
        {
            description.Text = offer.Description ?? "";
        }

        if (CollectionTitle is { } title)
        {
            title.Text = offer.Title ?? "";
        }

        if (CollectionImage is { } image)
        {
            image.Texture = string.IsNullOrEmpty(offer.Image) ? null : Core.Hosting.HostServices.Resources.LoadTexture(offer.Image);
            image.SceneObject.SetActive(image.Texture is not null);
        }

        SaleTag?.SetPercentage(offer.BurstDiscountPercent);

        // The texts and the cover change the card's height.
        Restack();
    }

    public void OnHandleSolveSeries() => HandlePurchaseCollection?.Invoke();

    public void OnHandleCoinStore()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        HandleOpenCoinStore?.Invoke();
    }

    public void OnCloseWindow() => CloseWithClick();

    protected override void Start()
    {
        base.Start();
        _purchase = OnHandleSolveSeries;
        _close = OnCloseWindow;
        ListenClick(CloseXButton, _close);
        ListenClick(PurchaseCollectionButton, _purchase);
    }

    protected override void OnOpenPanel() => GameController.Instance.sysMessageWinMgr?.RaisePopUpWindowStatusChanged(WindowName, WINDOW_STATUS_OPENED);

    /// <summary>The price is counted once the window has grown in, from the status as it is then.</summary>
    protected override void OnOpenAnimationComplete()
    {
        if (ShowPanel && ValueLabel is { } value && CollectionSource?.Invoke(_collectionId) is { } offer)
        {
            value.Text = ValueText(offer.Cost);
        }
    }

    protected override void OnClosePanel()
    {
        base.OnClosePanel();
        GameController.Instance.sysMessageWinMgr?.RaisePopUpWindowStatusChanged(WindowName, WINDOW_STATUS_CLOSED);
    }
}
