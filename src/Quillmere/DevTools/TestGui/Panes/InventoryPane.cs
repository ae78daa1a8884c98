/*
 * Draws the tester's inventory tab from live manager state on each call, keeping one value of its
 * own, the stamped time. Draw fetches the pass list first, shows its count and first entry, and
 * then acts on that same list when a button reports a click. With no game controller the list is
 * empty, and stamping the time is the one button that still has an effect.
 */
using System.Globalization;
using Core.Hosting;
using Quillmere.Engine.Platform;
using Managers;
using Managers.Inventory.Items;
using Quillmere.Engine.UI.Immediate;

namespace Test.IMGUI;

/// <summary>The thirty-day passes: stamps a time to compare expiries with, adds test or real passes, deletes the first.</summary>
public sealed class InventoryPane : TestGUIPaneBase
{
    public const string DELETION_SENT = "Inventory Item Deletion Message Sent to Skyloft!";

    /// <summary>The stamped time; the maximum value until "Timestamp 'Now'" is pressed.</summary>
    public DateTime SavedTime { get; private set; } = DateTime.MaxValue;

    public void Draw(Gui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        GameController? controller = GameController.HasInstance ? GameController.Instance : null;
        gui.Label("Inventory");
        // The maximum value doubles as "not stamped yet"; adding 30 days to it would throw, so
        // both lines wait for a real time.
        if (SavedTime != DateTime.MaxValue)
        {
            gui.Label("Now in UTC Ticks: " + SavedTime.Ticks.ToString(CultureInfo.InvariantCulture));
            gui.Label("Now +30 Days in UTC Ticks: " + SavedTime.AddDays(30).Ticks.ToString(CultureInfo.InvariantCulture));
        }

        if (gui.Button("Timestamp 'Now'"))
        {
            SavedTime = HostServices.UtcNow;
        }

        List<ThirtyDayPass> passes = controller?.InventoryManager?.ThirtyDayPasses ?? [];
        gui.Label("ThirtyDay Pass Count " + passes.Count.ToString(CultureInfo.InvariantCulture));
        if (passes.Count > 0)
        {
            gui.Label("First ThirtyDay Pass Expired " + (passes[0].IsExpired() ? "True" : "False"));
            gui.Label("First ThirtyDay Pass ExpireDate " + passes[0].ExpirationDate.ToString(CultureInfo.InvariantCulture) + " UTC");
        }

        if (gui.Button("Add Test Pass"))
        {
            controller?.PassManager?.GrantThirtyDayPass(true);
        }

        if (gui.Button("Add Real Pass"))
        {
            controller?.PassManager?.GrantThirtyDayPass(false);
        }

        // The button call comes first because it also draws the control. The count check keeps
        // index 0 in range when there is no pass.
        if (gui.Button("Delete First Pass") && passes.Count > 0 && controller?.InventoryManager is { } inventory)
        {
            inventory.DeleteItem(passes[0], () => HostServices.Logger.Debug(DELETION_SENT));
        }
    }
}
