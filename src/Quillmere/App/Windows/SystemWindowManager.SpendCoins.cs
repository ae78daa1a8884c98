using Components.Windows;

namespace Managers;

// The openers of the featured-set and bonus-collection buy windows, each made on first use under the popup camera.
public sealed partial class SystemWindowManager
{
    private static FeaturedSpendCoinsDisplay? featSpendWindowRef;
    private static BonusSpendCoinsDisplay? bonusSpendWindowRef;

    public static FeaturedSpendCoinsDisplay? FeatSpendWindow => featSpendWindowRef;

    public static BonusSpendCoinsDisplay? BonusSpendWindow => bonusSpendWindowRef;

    /// <summary>
    /// Opens the featured buy window: the whole set calls <paramref name="SpendAction"/> with false, one puzzle with
    /// true; the store button runs <paramref name="OpenCoinStoreAction"/>.
    /// </summary>
    public void OpenFeatSpendWindowPopup(int SeriesSetCoinAmount, int ThemeCoinAmount, string ThemeTitle, bool isFullSet, Action<bool>? SpendAction, Action? OpenCoinStoreAction, int SalePercentage, string groupID, bool isNotASet)
    {
        featSpendWindowRef = Live(featSpendWindowRef) ?? FeaturedSpendCoinsDisplay.Build(SysMsgCamera.SceneObject);
        var window = featSpendWindowRef;
        window.TallScreenMode = TallScreenFor(window);
        Anchor(window);
        window.ShowPanel = true;
        window.HandleSolveSeries = SpendAction;
        window.HandleSolvingTheme = SpendAction;
        window.HandleOpenCoinStore = OpenCoinStoreAction;
        window.SetTextFields(SeriesSetCoinAmount, ThemeCoinAmount, ThemeTitle, isFullSet, isNotASet);
        window.SetSalePercentage(SalePercentage);
        window.SetGroupSetID(groupID);
    }

    public void CloseFeatSpendWindowPopup()
    {
        if (Live(featSpendWindowRef) is { } window)
        {
            window.ShowPanel = false;
        }
    }

    /// <summary>Opens the bonus buy window for a collection; its button runs <paramref name="SpendAction"/>.</summary>
    public void OpenBonusSpendWindowPopup(string collectionId, Action? SpendAction, Action? OpenCoinStoreAction)
    {
        bonusSpendWindowRef = Live(bonusSpendWindowRef) ?? BonusSpendCoinsDisplay.Build(SysMsgCamera.SceneObject);
        var window = bonusSpendWindowRef;
        window.TallScreenMode = TallScreenFor(window);
        Anchor(window);
        window.HandlePurchaseCollection = SpendAction;
        window.HandleOpenCoinStore = OpenCoinStoreAction;
        window.ShowPanel = true;
        window.SetData(collectionId);
    }

    public void CloseBonusSpendWindowPopup()
    {
        if (Live(bonusSpendWindowRef) is { } window)
        {
            window.ShowPanel = false;
        }
    }

    /// <summary>A screen at least twice as tall as wide.</summary>
    private static bool TallScreenFor(ModalWindowPanel window) => window.Screen.Width > 0 && window.Screen.Height / window.Screen.Width > 1;

    private static void ResetSpendWindows()
    {
        featSpendWindowRef = null;
        bonusSpendWindowRef = null;
    }
}
