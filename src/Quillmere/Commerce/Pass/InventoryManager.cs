using Core.Platform.SDK;
using Core.Platform.SDK.Inventory;
using Managers.Inventory.Items;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;

namespace Managers.Inventory;

/// <summary>
/// Mirrors the passes of the player's backend inventory and grants and deletes items. It waits for the platform SDK
/// the shell starts and never starts it itself; until the first delivery the list is empty, so no pass is active.
/// </summary>
public sealed class InventoryManager : Component
{
    public const string ThirtyDayPassScope = "items.ThirtyDayPass";

    public List<ThirtyDayPass> ThirtyDayPasses { get; private set; } = [];

    public event Action? OnInventoryUpdated;

    protected override void Start()
    {
        base.Start();
        ThirtyDayPasses = [];
        SubscribeToUpdates<ThirtyDayPass>(OnInventoryUpdatedThirtyDayPass);
    }

    public void GrantItem<T>(bool testProperties, Action? onComplete)
        where T : Item, new()
    {
        var item = new T();
        Logger.Info("Attempting to grant Item " + item);
        WhenEngineReady(facade => facade.InventoryService
            .AddItem(item.ArchetypeContentId, item.GetPropertiesForGranting(testProperties))
            .Then(_ =>
            {
                // The backend's push of the change can be missed (its channel not yet up); the player's new item is
                // asked for as well, so it shows either way (a request already on its way serves both).
                facade.InventoryService.Refresh(item.ArchetypeContentId);
                onComplete?.Invoke();
            })
            .Error(e => Logger.Warning("Granting " + item.ArchetypeContentId + " failed: " + e.Message)));
    }

    public void DeleteItem<T>(T anItem, Action? onComplete)
        where T : Item
    {
        ArgumentNullException.ThrowIfNull(anItem);
        Logger.Info("Attempting to delete Item " + anItem);
        if (anItem.InstanceId == Item.NoInstanceId)
        {
            Logger.Error("Attempted to delete an item with no InstanceId");
            return;
        }

        WhenEngineReady(facade => facade.InventoryService
            .DeleteItem(anItem.ArchetypeContentId, anItem.InstanceId)
            .Then(_ => onComplete?.Invoke())
            .Error(e => Logger.Warning("Deleting " + anItem + " failed: " + e.Message)));
    }

    public void SubscribeToUpdates<T>(Action<InventoryView> onInventoryUpdatedeMethod)
        where T : Item, new()
    {
        ArgumentNullException.ThrowIfNull(onInventoryUpdatedeMethod);
        string scope = new T().ArchetypeContentId;
        WhenEngineReady(facade => facade.InventoryService.Subscribe(scope, onInventoryUpdatedeMethod));
    }

    /// <summary>Rebuilds the pass list from a delivered view; an item that does not read as a pass is left out with a log line.</summary>
    public void OnInventoryUpdatedThirtyDayPass(InventoryView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var passes = new List<ThirtyDayPass>();
        Logger.Info("Here are your items!");
        foreach (var group in view.items.Values)
        {
            foreach (var item in group)
            {
                Logger.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "id: {0}, props: {1}", item.id, string.Join(", ", item.properties.Select(p => p.Key + "=" + p.Value))));
                try
                {
                    passes.Add(new ThirtyDayPass(item));
                }
                catch (FormatException e)
                {
                    Logger.Warning("Skipped inventory item " + item.id + ": " + e.Message);
                }
            }
        }

        ThirtyDayPasses = passes;
        OnInventoryUpdated?.Invoke();
    }

    private void WhenEngineReady(Action<ITarnforge> action)
    {
        // The shell's identity set-up starts the SDK; asking for it here first would start it in runs that go without it.
        if (Tarnforge.IsRequested)
        {
            Run(action);
            return;
        }

        StartRoutine(WaitForEngine(action));
    }

    private System.Collections.IEnumerator WaitForEngine(Action<ITarnforge> action)
    {
        yield return Wait.Until(() => Tarnforge.IsRequested);
        Run(action);
    }

    private void Run(Action<ITarnforge> action) =>
        Tarnforge.Instance.Then(action).Error(e => Logger.Warning("The inventory waits in vain: the platform SDK did not start: " + e.Message));
}
