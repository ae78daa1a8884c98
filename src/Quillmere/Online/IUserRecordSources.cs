namespace Managers;

/// <summary>
/// The local stores whose state goes into the user record posts: the coin balance, statistics, puzzle status and
/// achievements. Each returns its own JSON text; the client sends it unchanged.
/// </summary>
public interface IUserRecordSources
{
    /// <summary>The cached balance; -1 while no balance has been read from the service.</summary>
    int CurrentCoins { get; }

    string GetStatsJson();

    /// <summary>The daily and plus puzzle status joined into one object.</summary>
    string MergeDailyAndSecondJson();

    string GetBonusPuzzleStatusJson();

    string GetUserAchievementsJson();
}
