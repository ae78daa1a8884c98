namespace Managers;

/// <summary>The shape of productData.json: the publisher's products.</summary>
public sealed class ProductDataList
{
    public List<ProductData>? Products;
}
