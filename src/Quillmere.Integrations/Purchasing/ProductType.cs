namespace Quillmere.Integrations.Purchasing;

/// <summary>How the store treats a product once bought. The game sells only consumables: each can be bought again.</summary>
public enum ProductType
{
    Consumable = 0,
}
