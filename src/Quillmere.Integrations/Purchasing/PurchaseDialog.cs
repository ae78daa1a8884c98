using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Integrations.Overlay;

namespace Quillmere.Integrations.Purchasing;

/// <summary>
/// The desktop store's question, drawn by the UI kit over the whole game: the product, its price, Buy and Cancel
/// (Enter buys, Escape cancels). The log says "Store dialog shown: &lt;product id&gt;" once it is up and
/// "Store dialog closed: &lt;product id&gt; bought" (or "cancelled") when it goes.
/// </summary>
public sealed class PurchaseDialog : IPurchaseConfirmation
{
    private readonly SdkOverlayLayer _layer;

    public PurchaseDialog(SdkOverlayLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        _layer = layer;
    }

    /// <summary>The dialog on screen, while there is one.</summary>
    public PurchaseDialogView? Current { get; private set; }

    public void Confirm(StoreProduct product, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(answer);
        var root = _layer.Root;
        var obj = _layer.Host.CreateObject("StoreDialog", root.SceneObject);
        Current = PurchaseDialogView.Build(obj, root, product, buy =>
        {
            Current = null;
            _layer.Host.Logger.Info("Store dialog closed: " + product.Id + (buy ? " bought" : " cancelled"));
            answer(buy);
        });
        _layer.Host.Logger.Info("Store dialog shown: " + product.Id);
    }
}
