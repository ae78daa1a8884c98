namespace Managers;

/// <summary>The publisher's description of one store product: the coins it grants now and normally, its names and its sale flag.</summary>
public sealed class ProductData
{
    public string? ProductID;
    public int BaseCoinAmount;
    public int CurrentCoinAmount;
    public string? DisplayName;
    public string? Description;
    public bool IsOnSale;

    /// <summary>More coins than usual, or a sale the publisher names.</summary>
    public bool IsSale => BaseCoinAmount < CurrentCoinAmount || IsOnSale;
}
