namespace Quillmere.Integrations.Purchasing;

/// <summary>The app store a purchasing service sells through; its name is the key of a product's store-specific id.</summary>
public enum StorePlatform
{
    Unknown = 0,
    GooglePlay = 1,
    Amazon = 2,
    Apple = 3,

    /// <summary>The desktop build's own store: products from a resource, each purchase confirmed in a dialog.</summary>
    Desktop = 4,
}
