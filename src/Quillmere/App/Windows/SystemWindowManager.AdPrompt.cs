using Components.Windows;

namespace Managers;

// The opener of the ad prompt before today's puzzle: made once, kept for the run.
public sealed partial class SystemWindowManager
{
    private PuzzleAdPromptDisplay? _puzzleAdPromptWindow;

    public PuzzleAdPromptDisplay? PuzzleAdPromptWindow => Live(_puzzleAdPromptWindow);

    /// <summary>Opens the prompt; <paramref name="NextAction"/> hears (hide all ads, open the prompt again).</summary>
    public void OpenPuzzleAdPromptWindowPopup(Action<bool, bool> NextAction, int Cost)
    {
        ArgumentNullException.ThrowIfNull(NextAction);
        if (Live(_puzzleAdPromptWindow) is not { } window)
        {
            window = PuzzleAdPromptDisplay.Build(SysMsgCamera.SceneObject);
            window.HasActivePass = () => GameController.Instance.interstitialUsageMgr?.HasActivePass() ?? false;
            _puzzleAdPromptWindow = window;
        }

        window.HandleNextAction = NextAction;
        window.Cost = Cost;
        Anchor(window);
        window.ShowPanel = true;
    }

    public void ClosePuzzleAdPromptWindowPopup()
    {
        if (Live(_puzzleAdPromptWindow) is { ShowPanel: true } window)
        {
            window.ShowPanel = false;
        }
    }
}
