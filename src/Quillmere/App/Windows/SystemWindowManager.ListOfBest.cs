using Components.Windows;

namespace Managers;

/// <summary>The developer best-times window: made on first use, its report built anew on every opening.</summary>
public sealed partial class SystemWindowManager
{
    private ListOfBestWindowDisplay? _listOfBestWindow;

    /// <summary>The best-times window once it has been opened; null before, or once destroyed.</summary>
    public ListOfBestWindowDisplay? ListOfBestWindowRef => Live(_listOfBestWindow);

    public ListOfBestWindowDisplay OpenListOfBest()
    {
        ListOfBestWindowDisplay window = _listOfBestWindow = ListOfBestWindowRef ?? ListOfBestWindowDisplay.Build(SysMsgCamera.SceneObject);
        Anchor(window);
        window.CreateListings();
        window.ShowPanel = true;
        return window;
    }
}
