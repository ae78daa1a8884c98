namespace Managers;

/// <summary>One entry of the server's order of bonus sets.</summary>
public sealed class BonusSetsOrder
{
    public string CollectionId = "";
}

/// <summary>The server's reply to "bonussetsorder": the listings to show, in order.</summary>
public sealed class BonusSetsOrderCollection
{
    public List<BonusSetsOrder> BonusSetsOrder = [];
}
