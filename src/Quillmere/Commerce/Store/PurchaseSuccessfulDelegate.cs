namespace Managers;

/// <summary>A purchase the server accepted; the product's server record, or null when the product data has none.</summary>
public delegate void PurchaseSuccessfulDelegate(ProductData? purchasedProduct);
