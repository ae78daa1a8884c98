/*
 * Answers from the inventory whether a thirty-day pass is running and keeps the last answer as a
 * cached flag. The day count, the purchase gate and the inventory handler all go through
 * HasActiveThirtyDayPass, so each of them also refreshes that flag and may ask for expired passes
 * to be deleted. Start subscribes to the inventory; the handler then relays each update through
 * InventoryUpdated, which ThirtyDayPassBadge uses to redraw itself. A grant hands the inventory a
 * callback that records the purchase and opens the got-item window.
 */
using Managers.Inventory;
using Managers.Inventory.Items;
using Quillmere.Engine;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>
/// Whether the player holds an active thirty-day pass, how many days it has left, the grant after a purchase and
/// the start of one. Any unexpired pass in the inventory counts; each expired one is asked to be deleted once a run.
/// </summary>
public sealed class PassManager : Component
{
    public const string THIRTY_DAY_PASS_GRANTED = "THIRTY_DAY_PASS_GRANTED";

    private readonly InventoryManager _inventory;
    /// <summary>
    /// Instance ids already sent for deletion. An expired pass can still be listed at the next
    /// check, and Add returning false then stops a second request.
    /// </summary>
    private readonly HashSet<long> _deletesAsked = [];
    private bool _analyticsHasActivePass;

    public PassManager(InventoryManager inventory)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        _inventory = inventory;
    }

    /// <summary>Raised after every inventory update, once the banner has been hidden for an active pass.</summary>
    public event Action? InventoryUpdated;

    protected override void Start()
    {
        base.Start();
        Listen<Action>(h => _inventory.OnInventoryUpdated += h, h => _inventory.OnInventoryUpdated -= h, OnInventoryUpdated);
    }

    public bool HasActiveThirtyDayPass()
    {
        bool active = false;
        DateTime now = Core.Hosting.HostServices.UtcNow;
        // The loop runs on after finding an active pass, so that expired ones later in the list
        // still reach the delete.
        foreach (ThirtyDayPass pass in _inventory.ThirtyDayPasses)
        {
            if (!pass.IsExpired(now))
            {
                active = true;
            }
            else if (_deletesAsked.Add(pass.InstanceId))
            {
                _inventory.DeleteItem(pass, null);
            }
        }

        UpdateActiveThirtyDayPassAnalyticVar(active);
        return active;
    }

    /// <summary>
    /// Reads the flag without walking the inventory: false until the first check, and unaware of a
    /// pass that has expired since the last one.
    /// </summary>
    public bool GetFastAnalyticHasactivePass() => _analyticsHasActivePass;

    public void UpdateActiveThirtyDayPassAnalyticVar(bool hasActivePass)
    {
        _analyticsHasActivePass = hasActivePass;
    }

    /// <summary>Whole days left on the pass that lasts longest; -1 without an active pass.</summary>
    public int PassDaysRemaining()
    {
        if (!HasActiveThirtyDayPass())
        {
            return -1;
        }

        DateTime now = Core.Hosting.HostServices.UtcNow;
        // The longest pass counts, not the sum: 3.5 and 12.2 days left give 12. Under a day gives
        // 0, which is why "no pass" is -1.
        return _inventory.ThirtyDayPasses.Where(p => !p.IsExpired(now)).Max(p => p.DaysRemaininig(now));
    }

    public void GrantThirtyDayPass(bool testPass) => _inventory.GrantItem<ThirtyDayPass>(testPass, RecordThirtyDayPassGrant);

    public void StartPassPurchase()
    {
        if (HasActiveThirtyDayPass())
        {
            return;
        }

        var controller = GameController.Instance;
        var windows = controller.sysMessageWinMgr;
        // Checked before the overlay is shown, so this throw cannot leave it covering the screen.
        var purchases = controller.purchaseMgr ?? throw new InvalidOperationException("The purchase manager has not been created.");
        windows?.ShowBusyOverlay(false);
        // Each of the three callbacks must hide the overlay, since nothing else here does; only
        // the last one also shows a message.
        purchases.PurchasePass(
            PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID,
            _ =>
            {
                AudioService.PlayAudio(AudioService.SFX_EARN);
                windows?.HideBusyOverlay();
            },
            () => windows?.HideBusyOverlay(),
            () =>
            {
                AudioService.PlayAudio(AudioService.SFX_SOLVING_MENU_ERROR);
                windows?.HideBusyOverlay();
                GameController.Instance.OpenMessage(GameModel.MESSAGE_UNABLE_TO_CONNECT_STORE);
            });
    }

    private void OnInventoryUpdated()
    {
        if (HasActiveThirtyDayPass())
        {
            Logger.Info("Inventory updated: a thirty-day pass is active, " + PassDaysRemaining() + " days left");
            GameController.Instance.Ads.HideBannerAd();
        }
        else
        {
            Logger.Info("Inventory updated: no thirty-day pass is active");
        }

        InventoryUpdated?.Invoke();
    }

    private void RecordThirtyDayPassGrant()
    {
        var controller = GameController.Instance;
        controller.statsMgr?.RegisterThirtyDayPassPurchase();
        // Read after the registration above, so the order matters; without a stats manager the
        // count sent on is 0.
        int count = controller.statsMgr?.GetTotalThirtyDayPassPurchasesCount() ?? 0;
        Logger.Info("Recording Thirty Day Purchase !! " + count);
        IdentityManager.Instance.Twick.RecordTotalThirtyDayPassPurchasesStat(count);
        AnalyticsService.TrackEvent(THIRTY_DAY_PASS_GRANTED, new Dictionary<string, object?> { ["TotalThirtyDayPassPurchaseCount"] = count });
        var record = ProductDataManager.Instance.GetProductDataForProductId(PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID);
        controller.sysMessageWinMgr?.OpenGotItemWindow(record is null ? PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID : record.DisplayName ?? record.ProductID ?? PurchaseManager.THIRTY_DAY_PASS_PRODUCT_ID);
    }
}
