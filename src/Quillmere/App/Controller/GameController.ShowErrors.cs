namespace Managers;

/// <summary>
/// The persisted lists of the puzzles whose errors the player has paid to see: comma-joined ids under one key per
/// kind. The key stays once written, even when its list becomes empty.
/// </summary>
public sealed partial class GameController
{
    public static bool ShowErrorsHistoryAvailable(bool isBonus) => LocalStorageManager.HasKey(ShowErrorsKey(isBonus));

    public static bool DoesPuzzleHaveShowErrors(string puzzleInfo, bool isBonus) => Entries(isBonus).Contains(puzzleInfo);

    public static void AddPuzzleDateToShowErrors(string puzzleDate) => Add(puzzleDate, isBonus: false);

    public static void AddBonusPuzzleDateToShowErrors(string puzzleId) => Add(puzzleId, isBonus: true);

    public static void RemovePuzzleDateToShowErrors(string puzzleDate) => Remove(puzzleDate, isBonus: false);

    public static void RemoveBonusPuzzleDateToShowErrors(string puzzleId) => Remove(puzzleId, isBonus: true);

    private static string ShowErrorsKey(bool isBonus) => isBonus ? LocalStorageManager.PK_SHOWERRORS_BONUS_ID : LocalStorageManager.PK_SHOWERRORS_DATES;

    private static string[] Entries(bool isBonus) => LocalStorageManager.GetString(ShowErrorsKey(isBonus), string.Empty).Split(',');

    private static void Add(string id, bool isBonus)
    {
        ArgumentNullException.ThrowIfNull(id);
        string list = LocalStorageManager.GetString(ShowErrorsKey(isBonus), string.Empty);
        LocalStorageManager.SetString(ShowErrorsKey(isBonus), list.Length > 0 ? list + "," + id : id);
    }

    private static void Remove(string id, bool isBonus)
    {
        ArgumentNullException.ThrowIfNull(id);
        LocalStorageManager.SetString(ShowErrorsKey(isBonus), string.Join(',', Entries(isBonus).Where(e => e != id)));
    }
}
