/*
 * Turns the store's callbacks into short strings in the order they come, so a test can compare a
 * whole sequence at once. A purchase is also kept as a product, because a test needs it to confirm
 * or to read its transaction id. The tests match the strings literally, so rewording one breaks
 * them.
 */
using Quillmere.Integrations.Purchasing;

namespace Quillmere.Integrations.Tests.Purchasing;

/// <summary>A store listener that writes down what it hears and answers each delivered purchase as <see cref="Answer"/> says.</summary>
internal sealed class PurchaseListenerRecorder : IPurchaseListener
{
    public IStoreController? Controller { get; private set; }

    public List<string> Heard { get; } = [];

    public List<StoreProduct> Delivered { get; } = [];

    public PurchaseAnswer Answer { get; set; } = PurchaseAnswer.Pending;

    public void OnInitialized(IStoreController controller)
    {
        Controller = controller;
        Heard.Add("initialised");
    }

    public void OnInitializeFailed(StoreInitFailure reason) => Heard.Add("initialise failed " + reason);

    public PurchaseAnswer ProcessPurchase(StoreProduct purchase)
    {
        Delivered.Add(purchase);
        Heard.Add("purchase " + purchase.Id);
        return Answer;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason) => Heard.Add($"failed {product.Id} {reason}");
}
