namespace Quillmere.Integrations.Purchasing;

/// <summary>The app store a purchasing service sells through.</summary>
public enum AppStore
{
    NotSpecified = 0,
    GooglePlay = 1,
    AmazonAppStore = 2,
    AppleAppStore = 3,

    /// <summary>The desktop build's own store: products from a resource, each purchase confirmed in a dialog.</summary>
    DesktopStore = 4,
}
