namespace Quillmere.Integrations.Purchasing;

/// <summary>
/// An in-app store for consumable products. <see cref="Initialize"/> answers the listener once with the store's
/// products or a failure, then delivers the purchases the game left unconfirmed; purchases go through the
/// controller it hands over.
/// </summary>
public interface IPurchasingService
{
    /// <summary>The store this service sells through.</summary>
    StorePlatform Store { get; }

    bool TargetsAmazonAppStore => Store == StorePlatform.Amazon;

    /// <summary>May be called again after a failure (or to read the products again); unconfirmed purchases are delivered once a run.</summary>
    void Initialize(IPurchaseListener listener, StoreCatalog catalog);
}
