namespace Quillmere.Integrations.Purchasing;

public enum PurchaseFailure
{
    /// <summary>The player said no.</summary>
    UserCancelled = 0,

    /// <summary>The store cannot take purchases now (not initialised, or it could not record one).</summary>
    PurchasingUnavailable = 1,

    /// <summary>The store does not sell that product.</summary>
    ProductUnavailable = 2,

    /// <summary>Another purchase waits for the player's answer.</summary>
    ExistingPurchasePending = 3,

    Unknown = 4,
}
