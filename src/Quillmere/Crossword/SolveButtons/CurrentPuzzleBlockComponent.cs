/*
 * Builds and refreshes the card that presents one date's puzzles. Build lays out the widgets once
 * and hands them to the component; what depends on the date, the pass or the plus series is filled
 * in by UpdateUIHelper, so a new card needs UpdateUI before it reads correctly. UpdateUI stores
 * the date, and UpdateUIHelper redraws from it, passing the date and the pass state down to both
 * solve buttons and the pass strip. While enabled, the card also listens to the pass manager's
 * InventoryUpdated and redraws for the same stored date.
 */
using System.Globalization;
using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components;

/// <summary>
/// One date's card: the weekday and the date, the weekday's theme with its icon, and the daily and plus solve
/// buttons; the plus button is hidden for dates before the plus series began, and the daily one is then centred.
/// </summary>
public sealed class CurrentPuzzleBlockComponent : Component
{
    /// <summary>
    /// The solve buttons' width comes from this as 960 * 0.325 = 312 units, and UpdateUIHelper
    /// places their sides at fractions of the card that are also 0.325 apart, so the two must
    /// change together.
    /// </summary>
    public const float WIDTH = 960;
    public const float HEIGHT = 660;
    public const float BUTTON_HEIGHT = 250;
    public const float PASS_HEIGHT = 56;
    public const string PASS_OFFER_TEXT = "30-DAY PASS: NO ADS";
    public const string PASS_DAYS_FORMAT = "No ads: {0} days left";

    public Widget? card { get; init; }

    public Label? dayLabel { get; init; }

    public Label? monthYearLabel { get; init; }

    public Label? themeLabel { get; init; }

    public Sprite? themeIcon { get; init; }

    public SolveButton? dailyButton { get; init; }

    public SolveButton? plusButton { get; init; }

    /// <summary>The pass's offer or days left, when the layout gives the card one.</summary>
    public Components.Windows.CoinStore.PassButton? passButton { get; init; }

    /// <summary>
    /// UpdateUI strips the time from the date it stores here; before the first UpdateUI this is the
    /// Today read when the component was constructed.
    /// </summary>
    public DateTime cachedDate { get; private set; } = DailyPuzzleUtil.Today;

    /// <summary>Builds the card under <paramref name="parent"/>; the caller anchors <see cref="card"/>.</summary>
    public static CurrentPuzzleBlockComponent Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Atlas atlas = UIResources.For(parent.Host).Atlas("ui");
        var obj = parent.CreateChild("Current Puzzle Block");
        var card = obj.AddComponent(new Box
        {
            Size = new Vector2(WIDTH, HEIGHT),
            Color = Theme.Palette.Surface,
            CornerRadius = Theme.Radius.Large,
            BorderWidth = Theme.Metrics.FieldBorder,
            BorderColor = Theme.Palette.Rule,
            Depth = 2,
        });
        float pad = Theme.Spacing.Large + Theme.Spacing.Small;

        // Adds one left-aligned line whose top is given in units from the card's top edge. The box
        // is 1.3 font sizes high and ends at 68% of the width, 652.8 of 960 units, which leaves
        // the right side to the theme well.
        Label Text(string name, float size, bool bold, float top, Quillmere.Engine.Rendering.Color color)
        {
            var label = obj.CreateChild(name).AddComponent(new Label(Theme.Labels.LineLeft
                with { FontSize = size, MinFontSize = size * 0.6f, Bold = bold, Color = color })
            {
                Depth = 3,
            });
            label.SetAnchor(obj, (0, pad), (0, top), (0.68f, 0), (0, top + (size * 1.3f)));
            return label;
        }

        var day = Text("Day", Theme.Type.Caption, true, pad, Theme.Palette.Accent);
        var date = Text("Month Year", Theme.Type.Title, true, pad + 58, Theme.Palette.Ink);
        var theme = Text("Theme", Theme.Type.Body, false, pad + 158, Theme.Palette.InkMuted);

        var well = obj.CreateChild("Theme Well").AddComponent(new Box { Color = Theme.Palette.Accent.WithAlpha(0.1f), Pill = true, Depth = 3 });
        const float WellSize = 220;
        // A 220-unit square held in the top right corner: both horizontal edges count back from
        // the right side (fraction 1), both vertical ones count down from the top (fraction 0).
        well.SetAnchor(obj, (1, -pad - WellSize), (0, pad), (1, -pad), (0, pad + WellSize));
        var icon = well.SceneObject.CreateChild("Theme Icon").AddComponent(new Sprite { Atlas = atlas, Color = Theme.Palette.Accent, Depth = 4 });
        icon.SetAnchor(well.SceneObject, 30, 30, 30, 30);

        var buttonSize = new Vector2(WIDTH * 0.325f, BUTTON_HEIGHT);
        SolveButton daily = SolveButton.Build(obj, daily: true, buttonSize);
        SolveButton plus = SolveButton.Build(obj, daily: false, buttonSize);
        // Only the top and bottom edges are fixed here, 250 units apart and pad above the card's
        // bottom. The left and right edges depend on whether the plus button shows, so
        // UpdateUIHelper sets them. The cast and the null-forgiving marks rely on
        // SolveButton.Build, which gives its button a Box as Target.
        foreach (SolveButton b in new[] { daily, plus })
        {
            var face = (Widget)b.background!.Target!;
            face.TopAnchor.Set(obj, 1, -pad - BUTTON_HEIGHT);
            face.BottomAnchor.Set(obj, 1, -pad);
        }

        // The strip is anchored from the card's top, so the buttons' top edge is restated in those
        // terms: 660 - pad - 250 = 410 - pad, the same edge as the faces' offset of -pad - 250
        // from the bottom.
        var passButton = BuildPassButton(obj, atlas, buttonsTop: HEIGHT - pad - BUTTON_HEIGHT);

        return obj.AddComponent(new CurrentPuzzleBlockComponent
        {
            passButton = passButton,
            card = card,
            dayLabel = day,
            monthYearLabel = date,
            themeLabel = theme,
            themeIcon = icon,
            dailyButton = daily,
            plusButton = plus,
        });
    }

    /// <summary>
    /// The pass's strip between the theme line and the solve buttons, as wide as the two buttons: the shining offer
    /// (a press buys) while no pass is active, the days left while one is.
    /// </summary>
    private static Components.Windows.CoinStore.PassButton BuildPassButton(SceneObject card, Atlas atlas, float buttonsTop)
    {
        // Worked upwards from the buttons: the strip ends one small spacing above them and starts
        // PASS_HEIGHT higher. With buttonsTop at 370 and a spacing of 10, for example, it would
        // run from 304 to 360.
        float bottom = buttonsTop - Theme.Spacing.Small;
        float top = bottom - PASS_HEIGHT;
        var root = card.CreateChild("Pass Button");
        // The sides at 0.15 and 0.85 match the outer edges of the two solve buttons in
        // UpdateUIHelper and make the strip 672 units wide.
        root.AddComponent(new Widget()).SetAnchor(card, (0.15f, 0), (0, top), (0.85f, 0), (0, bottom));

        var inactive = root.CreateChild("Pass Inactive");
        var face = inactive.AddComponent(new Sprite { Atlas = atlas, SpriteName = "pill", Color = Theme.Palette.Gold, Depth = 4 });
        face.SetAnchor(root);
        var button = inactive.AddComponent(new Quillmere.Engine.UI.Controls.Button
        {
            Target = face,
            Look = Theme.Primary with { Normal = Theme.Palette.Gold, Hover = Theme.Palette.Gold, Pressed = Theme.Palette.Gold.WithAlpha(0.8f), Text = Theme.Palette.Ink },
        });
        var shine = inactive.AddComponent(new Components.Widgets.ShiningUIElement { mySprite = face });
        var offer = inactive.CreateChild("Offer").AddComponent(new Label(Theme.Labels.BoldLine
            with { FontSize = Theme.Type.Caption, MinFontSize = Theme.Type.Caption * 0.6f, Color = Theme.Palette.Ink })
        {
            Text = PASS_OFFER_TEXT,
            Depth = 6,
        });
        // Offer and price meet at 74% of the strip, about 497 of its 672 units, so the two label
        // boxes do not overlap.
        offer.SetAnchor(root, (0, Theme.Spacing.Medium), (0, 0), (0.74f, 0), (1, 0));

        // The store's price for the pass, filled like the store's own row; empty while the product data does not name it.
        var price = inactive.CreateChild("Price").AddComponent(new Label(Theme.Labels.BoldLine
            with { FontSize = Theme.Type.Caption, MinFontSize = Theme.Type.Caption * 0.6f, Color = Theme.Palette.Ink })
        {
            Depth = 6,
        });
        price.SetAnchor(root, (0.74f, 0), (0, 0), (1, -Theme.Spacing.Medium), (1, 0));
        var priceRow = inactive.AddComponent(new Components.Windows.CoinStore.StoreProductComponent
        {
            ProductID = PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID,
            PriceLabel = price,
            PriceLook = Theme.Secondary with { Text = Theme.Palette.Ink },
        });
        // This has to sit on the same object as passInactive, because UpdateUIHelper finds it
        // there with GetComponent to refresh the price.
        inactive.AddComponent(new Components.Windows.CoinStore.DynamicStorePrice { StoreProductComponent = priceRow });

        var active = root.CreateChild("Pass Active");
        active.AddComponent(new Box { Color = Theme.Palette.Success.WithAlpha(0.12f), Pill = true, Depth = 4 }).SetAnchor(root);
        var days = active.CreateChild("Days").AddComponent(new Label(Theme.Labels.BoldLine
            with { FontSize = Theme.Type.Caption, MinFontSize = Theme.Type.Caption * 0.6f, Color = Theme.Palette.Success })
        {
            Text = PASS_DAYS_FORMAT,
            Depth = 6,
        });
        days.SetAnchor(root, Theme.Spacing.Medium, 0, Theme.Spacing.Medium, 0);
        var daysLabel = days.SceneObject.AddComponent(new Components.Misc.PassDaysRemainingLabel { DaysRemainingLabel = days });
        // The offer is the starting face; the days face stays hidden until the pass state has been
        // looked up.
        active.SetActive(false);

        return root.AddComponent(new Components.Windows.CoinStore.PassButton
        {
            passInactive = inactive,
            passActive = active,
            passInactiveShine = shine,
            passDaysRemainingLabel = daysLabel,
            Button = button,
        });
    }

    /// <summary>
    /// The manager this card is subscribed to, or null while it is not. OnDisable unsubscribes from
    /// this very instance, so the handler comes off the right object even if GameController holds
    /// another manager by then.
    /// </summary>
    private PassManager? _listenedPass;

    protected override void OnEnable()
    {
        base.OnEnable();

        // A pass that arrives or ends changes the buttons' "Free with ads".
        if (GameController.HasInstance && GameController.Instance.PassManager is { } pass)
        {
            _listenedPass = pass;
            pass.InventoryUpdated += UpdateUIHelper;
        }
    }

    protected override void OnDisable()
    {
        if (_listenedPass is { } pass)
        {
            pass.InventoryUpdated -= UpdateUIHelper;
            // Cleared so that a later disable without a new subscription in between does nothing.
            _listenedPass = null;
        }

        base.OnDisable();
    }

    /// <summary>The pass button: a pass purchase unless one is active.</summary>
    public void HandlePassClick()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        GameController.Instance.PassManager?.StartPassPurchase();
    }

    public void UpdateUI(DateTime date)
    {
        cachedDate = date.Date;
        UpdateUIHelper();
    }

    /// <summary>
    /// Redraws everything from cachedDate, and serves both UpdateUI and the InventoryUpdated event,
    /// which brings no date of its own. A missing widget is skipped, but GameController.Instance
    /// has to exist by the time this runs.
    /// </summary>
    public void UpdateUIHelper()
    {
        if (dayLabel is not null)
        {
            // The day name and the upper-casing both follow the current culture, so a Friday reads
            // FRIDAY in English.
            dayLabel.Text = cachedDate.ToString("dddd", CultureInfo.CurrentCulture).ToUpper(CultureInfo.CurrentCulture);
        }

        if (monthYearLabel is not null)
        {
            monthYearLabel.Text = cachedDate.ToString("MMMM d, yyyy", CultureInfo.CurrentCulture);
        }

        if (themeLabel is not null)
        {
            themeLabel.Text = DailyPuzzleUtil.TitleForDate(cachedDate);
        }

        if (themeIcon is not null)
        {
            themeIcon.SpriteName = DailyPuzzleUtil.IconForDate(cachedDate);
        }

        // Without a pass manager the card behaves as if no pass were active: the buttons may show
        // their ads note, and the offer's price is refreshed.
        bool pass = GameController.Instance.PassManager?.HasActiveThirtyDayPass() ?? false;
        dailyButton?.UpdateUI(cachedDate, pass);
        plusButton?.UpdateUI(cachedDate, pass);
        passButton?.UpdateUI(pass);
        if (!pass)
        {
            passButton?.passInactive?.GetComponent<Components.Windows.CoinStore.DynamicStorePrice>()?.UpdateDynamicPrice();
        }

        // Without a manager for the plus series the date counts as too early, so the plus button
        // is hidden and the daily one centred.
        bool beforePlus = GameController.Instance.secondPuzzleMgr?.IsBeforeFirstDate(cachedDate) ?? true;
        plusButton?.SceneObject.SetActive(!beforePlus);
        if (dailyButton?.background?.Target is Widget face)
        {
            // Alone, the daily button spans 0.3375 to 0.6625, centred on 0.5; beside the plus
            // button it spans 0.15 to 0.475. Both spans are 0.325 wide, so the button moves
            // without changing size. UpdateAnchors comes after both edges are set, so the face is
            // not laid out from one new and one old edge.
            face.LeftAnchor.Set(SceneObject, beforePlus ? 0.3375f : 0.15f, 0);
            face.RightAnchor.Set(SceneObject, beforePlus ? 0.6625f : 0.475f, 0);
            face.UpdateAnchors();
        }

        if (plusButton?.background?.Target is Widget plusFace)
        {
            // Mirrors the daily button about the card's middle: starting at 0.525 leaves a gap of
            // 0.05, or 48 units, between the two.
            plusFace.LeftAnchor.Set(SceneObject, 0.525f, 0);
            plusFace.RightAnchor.Set(SceneObject, 0.85f, 0);
            plusFace.UpdateAnchors();
        }
    }
}
