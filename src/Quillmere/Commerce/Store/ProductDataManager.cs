using Quillmere.Engine.Platform;
using MWUtils;
using Core.Hosting;

namespace Managers;

/// <summary>
/// The publisher's product data, fetched once a run into productData.json and read from there. Until this run's
/// fetch has succeeded the list is the last good file's (each fetch writes only a body of the right shape), or
/// empty on a device that never fetched one, so a caller always gets an answer.
/// </summary>
public sealed class ProductDataManager : SingletonBase<ProductDataManager>
{
    public const string FileName = "productData.json";

    private GameController? _gameController;
    private ProductDataList? _currentProducts;
    private DateTime _productSalesLastUpdated;
    private bool _shouldReloadProducts = true;
    private readonly List<(Action? Success, Action? Failure)> _waitingForFetch = [];

    public static string LocalFilePath() => HostServices.DataFolder.PathOf(FileName);

    /// <summary>A fetch has succeeded in this run.</summary>
    public bool IsUpdated => _productSalesLastUpdated != default;

    public void Init(GameController aGameController)
    {
        ArgumentNullException.ThrowIfNull(aGameController);
        _gameController = aGameController;
        UpdateProductData();
    }

    /// <summary>Fetches the product data unless a fetch has succeeded in this run.</summary>
    public void UpdateProductData()
    {
        if (IsUpdated)
        {
            return;
        }

        Fetch(null, null);
    }

    /// <summary>Fetches the product data again even after a success (a purchase found no record of its product).</summary>
    public void RefreshProductData(Action? success, Action? failure) => Fetch(success, failure);

    public List<ProductData> GetProductDataList()
    {
        if (_currentProducts is { } current && !_shouldReloadProducts)
        {
            return current.Products ?? [];
        }

        string text;
        try
        {
            text = File.ReadAllText(LocalFilePath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (IsUpdated)
            {
                HostServices.Logger.Error("Product Data Manager could not read " + FileName, e);
            }

            return _currentProducts?.Products ?? [];
        }

        if (RecordJson.FromJsonOrNull<ProductDataList>(text) is not { } read)
        {
            HostServices.Logger.Error("Product Data Manager Failed to Load in Product Information from Local File");
            return _currentProducts?.Products ?? [];
        }

        _currentProducts = read;
        if (read.Products is not { Count: > 0 })
        {
            HostServices.Logger.Error("Product Data Manager Failed to Load in Product Information from Local File");
        }

        // A file from an earlier run serves until this run's fetch has replaced it.
        _shouldReloadProducts = !IsUpdated;
        return read.Products ?? [];
    }

    /// <summary>The first record of exactly that id, or null.</summary>
    public ProductData? GetProductDataForProductId(string productId) =>
        GetProductDataList().FirstOrDefault(p => string.Equals(p.ProductID, productId, StringComparison.Ordinal));

    private void Fetch(Action? success, Action? failure)
    {
        var api = (_gameController ?? throw new InvalidOperationException("Uninitialized Game Controller in Product Sale Manager")).mwApiMgr
            ?? throw new InvalidOperationException("The publisher client has not been created.");
        _waitingForFetch.Add((success, failure));
        if (_waitingForFetch.Count > 1)
        {
            return;
        }

        api.FetchProductData(LocalFilePath(), () => Fetched(true), () => Fetched(false));
    }

    private void Fetched(bool ok)
    {
        if (ok)
        {
            _productSalesLastUpdated = HostServices.Now;
            _shouldReloadProducts = true;
        }

        var waiting = _waitingForFetch.ToArray();
        _waitingForFetch.Clear();
        foreach (var (success, failure) in waiting)
        {
            (ok ? success : failure)?.Invoke();
        }
    }
}
