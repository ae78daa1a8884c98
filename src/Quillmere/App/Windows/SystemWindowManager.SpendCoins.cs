using Components.Windows;

namespace Managers;

// The openers of the featured-set and bonus-collection buy windows, each made on first use under the popup camera.
public sealed partial class SystemWindowManager
{
    public static FeaturedSpendCoinsDisplay? FeatSpendWindow => Refs.featSpendWindowRef;

    public static BonusSpendCoinsDisplay? BonusSpendWindow => Refs.bonusSpendWindowRef;

    /// <summary>
    /// Opens the featured buy window: the whole set calls <paramref name="SpendAction"/> with false, one puzzle with
    /// true; the store button runs <paramref name="OpenCoinStoreAction"/>.
    /// </summary>
    public void OpenFeatSpendWindowPopup(int SeriesSetCoinAmount, int ThemeCoinAmount, string ThemeTitle, bool isFullSet, Action<bool>? SpendAction, Action? OpenCoinStoreAction, int SalePercentage, string groupID, bool isNotASet)
    {
        Refs.featSpendWindowRef = Live(Refs.featSpendWindowRef) ?? FeaturedSpendCoinsDisplay.Build(SysMsgCamera.SceneObject);
        var window = Refs.featSpendWindowRef;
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
        if (Live(Refs.featSpendWindowRef) is { } window)
        {
            window.ShowPanel = false;
        }
    }

    /// <summary>Opens the bonus buy window for a collection; its button runs <paramref name="SpendAction"/>.</summary>
    public void OpenBonusSpendWindowPopup(string collectionId, Action? SpendAction, Action? OpenCoinStoreAction)
    {
        Refs.bonusSpendWindowRef = Live(Refs.bonusSpendWindowRef) ?? BonusSpendCoinsDisplay.Build(SysMsgCamera.SceneObject);
        var window = Refs.bonusSpendWindowRef;
        window.TallScreenMode = TallScreenFor(window);
        Anchor(window);
        window.HandlePurchaseCollection = SpendAction;
        window.HandleOpenCoinStore = OpenCoinStoreAction;
        window.ShowPanel = true;
        window.SetData(collectionId);
    }

    public void CloseBonusSpendWindowPopup()
    {
        if (Live(Refs.bonusSpendWindowRef) is { } window)
        {
            window.ShowPanel = false;
        }
    }

    /// <summary>A screen at least twice as tall as wide.</summary>
    private static bool TallScreenFor(ModalWindowPanel window) => window.Screen.Width > 0 && window.Screen.Height / window.Screen.Width > 1;
}
