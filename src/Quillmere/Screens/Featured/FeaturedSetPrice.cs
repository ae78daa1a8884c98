namespace Components.Featured;

/// <summary>
/// What featured puzzles cost: ten coins a puzzle, and a set of the puzzles still to buy less its discount, the
/// discount rounded up in the player's favour. Whole numbers only, so no rounding of a float can shift a coin.
/// </summary>
public static class FeaturedSetPrice
{
    public const int COINS_PER_PUZZLE = 10;

    /// <summary>
    /// The price of <paramref name="openPuzzles"/> puzzles at <paramref name="salePercent"/> off: 10·n less
    /// ⌈pct·n / 10⌉, which is ⌈pct % of 10·n⌉. A percentage outside 0 to 100 is held to that range.
    /// </summary>
    public static int SetCost(int openPuzzles, int salePercent)
    {
        int n = Math.Max(0, openPuzzles);
        int pct = Math.Clamp(salePercent, 0, 100);
        return (COINS_PER_PUZZLE * n) - (((pct * n) + 9) / 10);
    }
}
