namespace Crossword.Solving;

/// <summary>What one frame of hardware keys asks of the solving screen.</summary>
public readonly record struct HardwareKeyCommand(HardwareKeyCommand.CommandKind Kind, string? Key = null, int ArrowRows = 0, int ArrowColumns = 0)
{
    public enum CommandKind
    {
        None,

        /// <summary>A key text for <see cref="SolvingState.ProcessKeyInput"/>.</summary>
        Key,
        NextClue,
        PreviousClue,
        PinClueList,
        Arrow,
    }

    public static HardwareKeyCommand None => default;

    public bool MoveIsAcross => ArrowColumns != 0;

    public int CellIndexDelta(int cols) => (ArrowRows * cols) + ArrowColumns;

    public static HardwareKeyCommand Text(string key) => new(CommandKind.Key, key);

    public static HardwareKeyCommand Arrow(int rows, int columns) => new(CommandKind.Arrow, null, rows, columns);
}
