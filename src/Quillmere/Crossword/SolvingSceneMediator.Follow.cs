using Crossword.Solving;

namespace Mediators;

// Keeping the square typed next in view.
public sealed partial class SolvingSceneMediator
{
    /// <summary>
    /// Moves the grid at once so that the square typed next (the one before it after a Backspace) is in the puzzle
    /// area; when the typing square itself would then be out of it, the camera re-centres on the word instead.
    /// </summary>
    private void MakeSureSelectedCellIsOnScreen(string key)
    {
        if (State is not { CurSelectedWord: { } word, CurSelectedCell: { } cell } state || puzzleCamera is null)
        {
            return;
        }

        _glide.Stop();
        if (clueListControl?.Panel.ClueListAnimating ?? false)
        {
            return;
        }

        IReadOnlyList<GridSquare> squares = state.gridCells;
        (GridView view, bool recenter) = GridCameraFollow.KeepTypingSquareOnScreen(CurrentView, _geometry, word, cell.Index, key, Area.Width, i => squares[i].IsSolid);
        if (recenter)
        {
            FollowSelectedWord();
        }
        else if (view != CurrentView)
        {
            ShowView(view);
        }
    }
}
