/*
 * Lets completed and unlocked flags be handled by puzzle id, whatever their storage.
 */
namespace Managers;

public interface IPuzzleStatusData
{
    void OverrideLocally();

    bool GetPuzzleCompleted(string puzzleID);

    void SetPuzzleCompleted(string puzzleID, bool flag);

    bool GetPuzzleUnlocked(string puzzleID);

    void SetPuzzleUnlocked(string puzzleID, bool flag);
}
