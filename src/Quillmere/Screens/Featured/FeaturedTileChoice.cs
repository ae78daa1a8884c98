namespace Components.Featured;

/// <summary>
/// What a tapped featured tile tells the purchase flow: its date, its set's id, dates and discount, and the row's
/// full-set flag as it stood when the tile was made.
/// </summary>
public sealed record FeaturedTileChoice(DateTime PuzzleDate, string GroupID, IReadOnlyList<string> GroupPuzzleDates, bool IsFullSet, int SalePercentage);
