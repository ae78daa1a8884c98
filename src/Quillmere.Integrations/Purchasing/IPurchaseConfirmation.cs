namespace Quillmere.Integrations.Purchasing;

/// <summary>Asks the player whether to buy a product; <c>answer</c> runs once on the main thread, true for Buy.</summary>
public interface IPurchaseConfirmation
{
    void Confirm(StoreProduct product, Action<bool> answer);
}
