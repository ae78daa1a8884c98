using Components.Widgets;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Components.Windows.CoinStore;

/// <summary>A badge that reads "active" while a pass is and invites the player to get one (shining) while none is.</summary>
public sealed class ThirtyDayPassBadge : Component
{
    public Label? ActiveText { get; set; }

    public Label? ActivateText { get; set; }

    public ShiningUIElement? shiner { get; set; }

    protected override void Start()
    {
        base.Start();
        if (GameController.HasInstance && GameController.Instance.PassManager is { } pass)
        {
            Listen<Action>(h => pass.InventoryUpdated += h, h => pass.InventoryUpdated -= h, UpdateBadgeStatus);
        }

        UpdateBadgeStatus();
    }

    public void UpdateBadgeStatus()
    {
        bool active = GameController.HasInstance && GameController.Instance.PassManager is { } pass && pass.HasActiveThirtyDayPass();
        ActivateText?.SceneObject.SetActive(!active);
        ActiveText?.SceneObject.SetActive(active);
        shiner?.EnableShine(!active);
    }
}
