namespace Crossword.Solving;

/// <summary>
/// The part of the grid camera's view that counts while following: viewport x 0 to <see cref="Width"/> (1, or the
/// clue list's left edge while it is open), and the pan buffers in use.
/// </summary>
public readonly record struct FollowArea(float Width, bool ClueListOn, bool WidthBuffer, bool HeightBuffer)
{
    public static FollowArea Whole => new(1, false, false, false);
}
