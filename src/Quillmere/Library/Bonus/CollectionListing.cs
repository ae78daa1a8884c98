namespace Managers;

/// <summary>How a bonus collection is listed in the store: its texts, picture, place and price.</summary>
public sealed class CollectionListing
{
    public string CollectionId = "";
    public string Title = "";
    public string Description = "";
    public string Image = "";

    /// <summary>Higher is listed first.</summary>
    public int SortOrder;

    public int CoinsPerPuzzle;

    /// <summary>Whole percent off the price of the whole collection.</summary>
    public int DiscountPercent;

    public int BurstDiscountPercent;
}
