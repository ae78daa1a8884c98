/*
 * Runs the desktop store through whole purchases: initialise with a catalogue, ask the player,
 * write the purchase down, deliver it to the listener and hold it until it is confirmed. Each test
 * has its own data folder, and the pending purchases kept there are what links one store instance
 * to the next. Starting a second service on the same folder therefore plays the part of restarting
 * the game. The scripted confirmation replies within the call, so results are asserted straight
 * after it unless a test makes it wait.
 */
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Purchasing;

namespace Quillmere.Integrations.Tests.Purchasing;

public sealed class DesktopPurchasingServiceTests : IDisposable
{
    /// <summary>The product ids of the local services' content, in its order.</summary>
    private static readonly string[] GameProducts =
        ["coins_0300", "coins_0550", "coins_1150", "coins_2400", "coins_6250", "com.merrowick.quillmere.thirty_day_pass"];

    /// <summary>
    /// Reads the Resources folder beside the test binaries, so the price list under test is the one
    /// copied there by the build.
    /// </summary>
    private static readonly FolderResources Shipped = new(Path.Combine(AppContext.BaseDirectory, "Resources"));

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this folder is shared by the
    /// starts within one test but not between tests.
    /// </summary>
    private readonly DataFolder _folder = DataFolder.CreateTemporary();
    private readonly MemoryLogger _log = new();
    private readonly ScriptedConfirmation _confirmation = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// With no ids given the catalogue holds all of GameProducts, in that order, which the product
    /// order check relies on.
    /// </summary>
    private static StoreCatalog Catalog(params string[] ids)
    {
        var catalog = new StoreCatalog();
        foreach (string id in ids.Length == 0 ? GameProducts : ids)
        {
            catalog.AddProduct(id, ProductType.Consumable, new Dictionary<string, string> { ["GooglePlay"] = id, ["AppleAppStore"] = id });
        }

        return catalog;
    }

    /// <summary>A service over the data folder, as one run of the game makes it, initialised with the game's catalogue.</summary>
    private (DesktopPurchasingService Store, PurchaseListenerRecorder Listener) Start(IResources? resources = null, StoreCatalog? catalog = null, PurchaseAnswer answer = PurchaseAnswer.Pending)
    {
        // Folder, log and confirmation are the same for every start in a test, while the store and
        // its listener are new. What a second start delivers can therefore only have come from the
        // folder.
        var store = new DesktopPurchasingService(resources ?? Shipped, _folder, _log, _confirmation);
        var listener = new PurchaseListenerRecorder { Answer = answer };
        store.Initialize(listener, catalog ?? Catalog());
        return (store, listener);
    }

    private string PendingPath => _folder.PathOf(PendingPurchases.FileName);

    [Fact]
    public void The_shipped_price_list_sells_every_product_of_the_game_with_its_localised_price_and_currency()
    {
        var (store, listener) = Start();

        Assert.Equal(["initialised"], listener.Heard);
        Assert.Equal(GameProducts, store.Products.Select(p => p.Id));
        Assert.All(store.Products, p =>
        {
            Assert.True(p.AvailableToPurchase);
            Assert.Equal("USD", p.Listing.CurrencyCode);
            // The text must agree with the number, so 3.99 has to read "$3.99". The invariant
            // culture keeps the decimal point on machines whose own culture writes a comma.
            Assert.Equal("$" + p.Listing.Price.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), p.Listing.PriceText);
            Assert.NotEmpty(p.Listing.Title);
        });
        var pack = store.WithId("coins_1150")!;
        Assert.Equal(("$3.99", 3.99m, "1150 Coins"), (pack.Listing.PriceText, pack.Listing.Price, pack.Listing.Title));
        Assert.Null(pack.TransactionId);
        Assert.Equal("coins_1150", pack.StoreSpecificId);
    }

    [Fact]
    public void A_product_the_price_list_lacks_is_listed_unavailable_and_its_purchase_fails_without_a_question()
    {
        var (store, listener) = Start(catalog: Catalog("coins_0300", "coins_9999"));

        var missing = store.WithId("coins_9999")!;
        Assert.False(missing.AvailableToPurchase);
        Assert.Equal(ProductListing.None, missing.Listing);

        // The failure has to come before the player is asked, which the empty Asked list shows.
        store.InitiatePurchase(missing);
        Assert.Equal("failed coins_9999 ProductUnavailable", listener.Heard[^1]);
        Assert.Empty(_confirmation.Asked);
    }

    /// <summary>
    /// A null row means there is no price list at all. The others fail on syntax, a lower-case
    /// currency, missing products, a negative price, a missing price text and a repeated id. The
    /// last row reads well but shares no product with the catalogue, hence its different reason.
    /// </summary>
    public static TheoryData<string?, string> BrokenPriceLists => new()
    {
        { null, "initialise failed PurchasingUnavailable" },
        { "not json", "initialise failed PurchasingUnavailable" },
        { """{"currency": "usd", "products": [{"id": "coins_0300", "title": "t", "price": 1, "priceText": "$1"}]}""", "initialise failed PurchasingUnavailable" },
        { """{"currency": "USD"}""", "initialise failed PurchasingUnavailable" },
        { """{"currency": "USD", "products": [{"id": "coins_0300", "title": "t", "price": -1, "priceText": "$1"}]}""", "initialise failed PurchasingUnavailable" },
        { """{"currency": "USD", "products": [{"id": "coins_0300", "title": "t", "price": 1}]}""", "initialise failed PurchasingUnavailable" },
        { """{"currency": "USD", "products": [{"id": "coins_0300", "title": "t", "price": 1, "priceText": "$1"}, {"id": "coins_0300", "title": "t", "price": 2, "priceText": "$2"}]}""", "initialise failed PurchasingUnavailable" },
        { """{"currency": "USD", "products": [{"id": "other", "title": "t", "price": 1, "priceText": "$1"}]}""", "initialise failed NoProductsAvailable" },
    };

    [Theory]
    [MemberData(nameof(BrokenPriceLists))]
    public void A_price_list_that_does_not_read_or_sells_nothing_of_the_game_fails_initialisation(string? json, string heard)
    {
        var resources = new MemoryResources();
        if (json is not null)
        {
            resources.AddText(DesktopPurchasingService.ProductsResource, json);
        }

        var (store, listener) = Start(resources);

        // Comparing the whole list also proves that no "initialised" was heard beside the failure.
        Assert.Equal([heard], listener.Heard);
        Assert.NotEmpty(_log.Entries);
    }

    [Fact]
    public void A_bought_product_is_delivered_with_a_guid_transaction_id_kept_owner_only_until_it_is_confirmed()
    {
        var (store, listener) = Start();

        store.InitiatePurchase(store.WithId("coins_1150")!);

        Assert.Equal(["coins_1150 $3.99"], _confirmation.Asked);
        var purchase = Assert.Single(listener.Delivered);
        Assert.True(Guid.TryParseExact(purchase.TransactionId, "D", out _));
        Assert.Equal(("coins_1150", "$3.99"), (purchase.Id, purchase.Listing.PriceText));
        // The listener answered Pending, so the store still holds the purchase under the
        // transaction id it delivered.
        Assert.Equal(purchase.TransactionId, Assert.Single(store.Unconfirmed).TransactionId);
        // File.GetUnixFileMode is not supported on Windows, so the owner-only check runs
        // elsewhere.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PendingPath));
        }

        store.ConfirmPendingPurchase(purchase);
        Assert.Empty(store.Unconfirmed);

        // Confirmed before the game ended: the next start delivers nothing.
        var (_, next) = Start();
        Assert.Empty(next.Delivered);

        // A second purchase of the same product is a transaction of its own.
        store.InitiatePurchase(store.WithId("coins_1150")!);
        // This purchase goes through the first store, so its own listener hears it, and the last
        // delivery is the new one.
        Assert.NotEqual(purchase.TransactionId, listener.Delivered[^1].TransactionId);
    }

    [Fact]
    public void A_purchase_answered_complete_is_forgotten_at_once()
    {
        var (store, _) = Start(answer: PurchaseAnswer.Complete);

        store.InitiatePurchase(store.WithId("coins_0300")!);

        Assert.Empty(store.Unconfirmed);
        // A fresh start is needed as well: the store could have forgotten the purchase in memory
        // and still have left it in the file.
        Assert.Empty(Start().Listener.Delivered);
    }

    [Fact]
    public void Cancel_fails_the_purchase_as_cancelled_and_keeps_nothing()
    {
        var (store, listener) = Start();
        // Buy is read when the question is asked, so it must be set before the purchase is
        // initiated.
        _confirmation.Buy = false;

        store.InitiatePurchase(store.WithId("com.merrowick.quillmere.thirty_day_pass")!);

        Assert.Equal("failed com.merrowick.quillmere.thirty_day_pass UserCancelled", listener.Heard[^1]);
        Assert.Empty(listener.Delivered);
        Assert.Empty(store.Unconfirmed);
    }

    [Fact]
    public void While_the_player_is_asked_another_purchase_fails_and_the_first_goes_on()
    {
        var (store, listener) = Start();
        // Holding the answer back keeps the first purchase open while the second one is tried.
        _confirmation.Wait = true;

        store.InitiatePurchase(store.WithId("coins_0300")!);
        store.InitiatePurchase(store.WithId("coins_0550")!);
        Assert.Equal("failed coins_0550 ExistingPurchasePending", listener.Heard[^1]);

        // Replying now shows that the refused second purchase did not disturb the first one's
        // callback.
        _confirmation.Reply(true);
        Assert.Equal("coins_0300", Assert.Single(listener.Delivered).Id);
    }

    [Fact]
    public void An_unconfirmed_purchase_is_delivered_again_once_after_a_restart_with_its_own_id()
    {
        var (first, firstListener) = Start();
        first.InitiatePurchase(first.WithId("coins_2400")!);
        // The id is taken from the first run, because the redelivery must carry this one and not a
        // new one.
        string id = firstListener.Delivered.Single().TransactionId!;

        // The game ended before its server took the purchase.
        var (second, secondListener) = Start();
        var again = Assert.Single(secondListener.Delivered);
        Assert.Equal((id, "coins_2400"), (again.TransactionId, again.Id));
        // The order matters: the listener hears of initialisation, and so has its controller,
        // before the old purchase arrives.
        Assert.Equal(["initialised", "purchase coins_2400"], secondListener.Heard);

        // Initialising again in the same run (a retry) does not deliver it twice.
        second.Initialize(secondListener, Catalog());
        Assert.Single(secondListener.Delivered);

        // Confirming through the second store must clear what the first one wrote, so a third
        // start delivers nothing.
        second.ConfirmPendingPurchase(again);
        Assert.Empty(Start().Listener.Delivered);
    }

    [Fact]
    public void An_unconfirmed_purchase_of_a_product_no_longer_in_the_catalogue_is_kept_for_a_later_start()
    {
        var (first, _) = Start();
        first.InitiatePurchase(first.WithId("coins_6250")!);

        // This start knows only coins_0300, so it has no product to deliver the coins_6250
        // purchase as. It must leave the entry in the file, or the start with the full catalogue
        // below would find nothing.
        var (_, without) = Start(catalog: Catalog("coins_0300"));
        Assert.Empty(without.Delivered);

        Assert.Equal("coins_6250", Assert.Single(Start().Listener.Delivered).Id);
    }

    /// <summary>
    /// The rows go from unreadable text, through JSON of the wrong shape, to entries with bad
    /// values: an id that is no GUID, an empty product id, and two purchases sharing one
    /// transaction id. One bad entry condemns the whole file.
    /// </summary>
    public static TheoryData<string> DamagedPendingFiles => new()
    {
        "",
        "{ not json",
        "[]",
        """{"purchases": null}""",
        """{"purchases": [{"transactionId": "not-a-guid", "productId": "coins_0300", "purchasedUtc": "2026-01-01T00:00:00Z"}]}""",
        """{"purchases": [{"transactionId": "6f1c1a52-3c5e-4d8a-9c3e-1f2a3b4c5d6e", "productId": "", "purchasedUtc": "2026-01-01T00:00:00Z"}]}""",
        """{"purchases": [{"transactionId": "6f1c1a52-3c5e-4d8a-9c3e-1f2a3b4c5d6e", "productId": "coins_0300", "purchasedUtc": "2026-01-01T00:00:00Z"}, {"transactionId": "6f1c1a52-3c5e-4d8a-9c3e-1f2a3b4c5d6e", "productId": "coins_0550", "purchasedUtc": "2026-01-01T00:00:00Z"}]}""",
    };

    [Theory]
    [MemberData(nameof(DamagedPendingFiles))]
    public void A_damaged_pending_file_is_moved_aside_and_the_store_starts_with_none(string content)
    {
        // The file must be in place before the service starts, since the damage has to be met
        // while starting.
        File.WriteAllText(PendingPath, content);

        var (store, listener) = Start();

        Assert.Equal(["initialised"], listener.Heard);
        // The content is moved unchanged, so a damaged file can still be examined by hand.
        Assert.Equal(content, File.ReadAllText(DamagedFile.AsidePathOf(PendingPath)));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(PendingPurchases.FileName, StringComparison.Ordinal));

        // The store goes on: a new purchase is kept in a fresh file.
        store.InitiatePurchase(store.WithId("coins_0300")!);
        // The second start proves that the new purchase reached a readable file, since the first
        // listener's delivery alone would not show that.
        Assert.Single(Start().Listener.Delivered);
    }

    [Fact]
    public void A_purchase_the_store_cannot_write_down_fails_before_it_is_delivered()
    {
        var (store, listener) = Start();
        // A directory in the file's place makes writing fail without touching access rights. It is
        // created after the start, so initialisation succeeds and only the purchase meets it.
        Directory.CreateDirectory(PendingPath);

        store.InitiatePurchase(store.WithId("coins_0300")!);

        // Failing here keeps the rule that a delivered purchase is already on disk; otherwise a
        // crash before confirmation would lose it.
        Assert.Equal("failed coins_0300 PurchasingUnavailable", listener.Heard[^1]);
        Assert.Empty(listener.Delivered);
    }

    [Theory]
    [InlineData("On", StorePlatform.Amazon, true)]
    [InlineData("true", StorePlatform.Amazon, true)]
    [InlineData("Off", StorePlatform.Desktop, false)]
    [InlineData(null, StorePlatform.Desktop, false)]
    [InlineData("maybe", StorePlatform.Desktop, false)]
    public void The_store_reports_the_amazon_app_store_only_when_the_setting_says_so(string? value, StorePlatform expected, bool amazon)
    {
        // The lookup answers a single key and gives null for others. Unset and unknown values such
        // as "maybe" both fall back to the desktop store.
        var settings = DesktopStoreSettings.FromSettings(key => key == DesktopStoreSettings.TargetsAmazonAppStoreKey ? value : null);
        IPurchasingService store = new DesktopPurchasingService(Shipped, _folder, _log, _confirmation, settings);

        Assert.Equal((expected, amazon), (store.Store, store.TargetsAmazonAppStore));

        // A product takes the id the catalogue gives for the store reported, else its own.
        var listener = new PurchaseListenerRecorder();
        // The catalogue names an id for Amazon alone, so the desktop rows have no entry of their
        // own and must show the fallback to coins_0300.
        store.Initialize(listener, new StoreCatalog().AddProduct("coins_0300", ProductType.Consumable, new Dictionary<string, string> { ["Amazon"] = "amazon.coins_0300" }));
        Assert.Equal(amazon ? "amazon.coins_0300" : "coins_0300", ((IStoreController)listener.Controller!).WithId("coins_0300")!.StoreSpecificId);
    }
}
