namespace Managers;

/// <summary>The content of one bonus collection: its puzzles in play order and, for a parent set, its sub-collections.</summary>
public sealed class PuzzleCollection
{
    public string CollectionId = "";
    public List<string> puzzles = [];
    public List<string> collections = [];

    /// <summary>The first puzzle id, or null when the collection holds no puzzle of its own.</summary>
    public string? GetFirstPuzzle() => puzzles.Count > 0 ? puzzles[0] : null;
}
