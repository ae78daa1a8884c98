using Managers;
using Quillmere.Engine;

namespace Components.Windows.CoinStore;

/// <summary>Fills one product row outside the store with the store's price and the publisher's data, as the store fills its own.</summary>
public sealed class DynamicStorePrice : Component
{
    public StoreProductComponent? StoreProductComponent { get; set; }

    protected override void Start()
    {
        base.Start();
        UpdateDynamicPrice();
    }

    public void UpdateDynamicPrice()
    {
        if (StoreProductComponent is not { } row || !GameController.HasInstance)
        {
            return;
        }

        CoinStoreWindow.Fill(row, ProductDataManager.Instance.GetProductDataList(), GameController.Instance.purchaseMgr);
    }
}
