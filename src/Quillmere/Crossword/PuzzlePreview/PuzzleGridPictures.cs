using Crossword;
using Quillmere.Engine.Rendering;

namespace Components.PuzzlePreview;

/// <summary>
/// The grid pictures shown for puzzles, one texture a puzzle id, drawn the first time it is asked for and kept:
/// the pictures are not shipped, and redrawing one on every visit of a list would upload it again each time.
/// </summary>
public sealed class PuzzleGridPictures
{
    public const int TEXTURE_SIZE = 325;
    public const int LINE_WEIGHT = 2;

    private readonly Dictionary<string, Texture> _pictures = new(StringComparer.Ordinal);

    public int Count => _pictures.Count;

    /// <summary>The kept picture of the puzzle's id, drawn from this puzzle when there is none yet.</summary>
    public Texture PictureFor(Puzzle puzzle)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        if (!_pictures.TryGetValue(puzzle.PuzzleID, out Texture? texture))
        {
            Color[] pixels = PuzzleGridTexture.DrawPixels(puzzle, TEXTURE_SIZE, LINE_WEIGHT);
            texture = Texture.FromPixels(TEXTURE_SIZE, TEXTURE_SIZE, PuzzleGridTexture.ToRgba(pixels, TEXTURE_SIZE, TEXTURE_SIZE));
            _pictures.Add(puzzle.PuzzleID, texture);
        }

        return texture;
    }

    /// <summary>The kept picture of an id, without drawing one.</summary>
    public Texture? Find(string puzzleId) => _pictures.GetValueOrDefault(puzzleId);
}
