using System.Globalization;
using Core.Hosting;
using Managers.AchievementSystem.Achievements;
using Managers.AchievementSystem.Definitions;
using Managers.AchievementSystem.State;
using MWUtils;
using Quillmere.Engine.Platform;

namespace Managers.AchievementSystem;

/// <summary>
/// Owns the achievements for the run: makes them when the definitions arrive, recomputes them after solves and
/// sign-ins, counts the claimable levels for the badges, runs a claim with its coin grant and reward window, orders
/// them for the list window and introduces them once. Its collaborators are attached with <see cref="Configure"/>.
/// </summary>
public sealed class AchievementManager : SingletonBase<AchievementManager>
{
    public const string REWARD_TITLE = "Congratulations!";
    public const string INTRODUCTION_TEXT = "You have completed your first Achievement!  Visit the achievements section of your profile to claim your reward, and see other achievements you can complete!";
    public const string INTRODUCTION_TITLE = "Achievement Complete";

    private List<UserAchievementBase> _userAchievements = [];
    private int _claimableAchievementCount;
    private AchievementSources? _sources;
    private IAchievementRewards _rewards = new AppAchievementRewards();
    private IMWApiManager? _api;
    private bool _initialised;
    private bool _granting;

    /// <summary>Raised after every full progress update and when a reward window closes.</summary>
    public event Action? OnAchievementProgressUpdated;

    public static bool NotifiedOfAchievements
    {
        get => LocalStorageManager.HasKey(LocalStorageManager.PK_IS_PLAYER_NOTIFIED_ACHIEVEMENTS);
        set
        {
            if (value)
            {
                LocalStorageManager.SetInt(LocalStorageManager.PK_IS_PLAYER_NOTIFIED_ACHIEVEMENTS, 1);
            }
            else
            {
                LocalStorageManager.DeleteKey(LocalStorageManager.PK_IS_PLAYER_NOTIFIED_ACHIEVEMENTS);
            }

            LocalStorageManager.Save();
        }
    }

    /// <summary>Attaches the progress sources, the publisher client (merges and posts) and the reward outlets.</summary>
    public void Configure(AchievementSources sources, IMWApiManager? api, IAchievementRewards? rewards = null)
    {
        ArgumentNullException.ThrowIfNull(sources);
        _sources = sources;
        _api = api;
        _rewards = rewards ?? new AppAchievementRewards();
    }

    /// <summary>Asks for the definitions; the achievements are made when they arrive.</summary>
    public void Init()
    {
        _userAchievements = [];
        AchievementDefinitionsConfigLoader loader = AchievementDefinitionsConfigLoader.Instance;
        loader.Init(HandleOnAchievementDefLoaded);
        loader.RequestDataFromServer();
    }

    public void HandleOnAchievementDefLoaded()
    {
        UserAchievementsDataManager.Instance.Init(_api);
        _userAchievements = [];
        InitAchievementObjects();
        _initialised = true;
    }

    public void InitAchievementObjects()
    {
        if (_sources is not { } sources)
        {
            HostServices.Logger.Warning("Achievements have no progress sources");
            return;
        }

        foreach (AchievementDefinition definition in AchievementDefinitionsConfigLoader.Instance.GetDefinitions())
        {
            if (UserAchievementFactory.CreateUserAchievement(definition, sources) is { } achievement)
            {
                _userAchievements.Add(achievement);
            }
        }
    }

    /// <summary>For a new identity: fresh states and new achievements from the current definitions.</summary>
    public void ResetAllData()
    {
        if (!_initialised)
        {
            // Without definitions there are no states to start afresh: an empty set would be posted over the
            // service's copy of the new identity's achievements.
            UserAchievementsDataManager.DeleteDataFromDisk();
            return;
        }

        UserAchievementsDataManager.Instance.ResetAllData();
        _userAchievements = [];
        InitAchievementObjects();
    }

    public void UpdateAllAchievementProgress()
    {
        foreach (UserAchievementBase achievement in _userAchievements)
        {
            achievement.UpdateLevelProgress();
        }

        UserAchievementsDataManager.Instance.SaveDataToDisk();
        _claimableAchievementCount = CalculateClaimableAchievementCount();
        OnAchievementProgressUpdated?.Invoke();
    }

    /// <summary>The recomputation and count alone, with no save and no event.</summary>
    public Task UpdateAchievementProgress()
    {
        foreach (UserAchievementBase achievement in _userAchievements)
        {
            achievement.UpdateLevelProgress();
        }

        _claimableAchievementCount = CalculateClaimableAchievementCount();
        return Task.CompletedTask;
    }

    public int CalculateClaimableAchievementCount() => _userAchievements.Sum(a => a.ClaimableLevelCompletion());

    public int GetClaimableAchievementCount() => _claimableAchievementCount;

    /// <summary>The open list (not every level claimed) or the completed one (some level claimed), claimable first, then by percentage.</summary>
    public List<UserAchievementBase> GetAchievements(bool isCompletedList)
    {
        if (!_initialised)
        {
            return [];
        }

        // A stable sort keeps equal achievements in definition order between redraws.
        var sorted = _userAchievements.Order(UserAchievementBase.ListOrder).ToList();
        _userAchievements = sorted;
        return [.. sorted.Where(a => isCompletedList ? a.HasClaimedAnyLevel() : !a.HasClaimedAllLevels())];
    }

    public UserAchievementBase? GetAchievementByType(AchievementType type) => _userAchievements.FirstOrDefault(a => a.Definition.AchievementType == type);

    /// <summary>Closes the list window and claims the current level of that kind, when it can be claimed.</summary>
    public void ClaimLevelUp(AchievementType type)
    {
        _rewards.CloseAchievements();
        if (GetAchievementByType(type) is { } achievement && achievement.ClaimableLevelCompletion() == 1 && !_granting)
        {
            achievement.ClaimLevelUp(this);
        }
    }

    /// <summary>
    /// Grants the coins; only once the service has granted them does <paramref name="onGranted"/> record the level
    /// and the reward window open. A failed grant shows the network message and leaves the level claimable.
    /// </summary>
    public void AwardCoinsForAchievementReward(int quantity, string achievementTitle, int levelCompleted, Action? onGranted = null)
    {
        AudioService.PlayAudio(AudioService.SFX_EARN);
        _granting = true;
        _rewards.AcquireCoins(
            quantity,
            () =>
            {
                _granting = false;
                onGranted?.Invoke();
                OnAcquireCoinsForRewardSucceeded(quantity, achievementTitle, levelCompleted);
            },
            () =>
            {
                _granting = false;
                OnAcquireCoinsFailed();
            });
    }

    public void OnAcquireCoinsForRewardSucceeded(int quantity, string achievementTitle, int levelCompleted) => OpenRewardWindow(quantity, achievementTitle, levelCompleted);

    public void OpenRewardWindow(int quantity, string achievementTitle, int levelCompleted) =>
        _rewards.OpenRewardWindow(
            REWARD_TITLE,
            string.Format(CultureInfo.CurrentCulture, "{0} Level {1} Completed", achievementTitle, levelCompleted),
            string.Format(CultureInfo.CurrentCulture, "Enjoy your {0} coin reward!", quantity),
            HandleRewardContinue,
            HandleRewardCancelClose);

    public void OnAcquireCoinsFailed()
    {
        HostServices.Logger.Error("Failed to acquire coins for achievement");
        _rewards.OpenMessageWindow(GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_FEATURE, "");
    }

    public void HandleRewardContinue()
    {
        _rewards.OpenAchievements(GameController.PROFILE_SCENE, _rewards.IsTallScreen, false);
        HandleRewardCancelClose();
    }

    public void HandleRewardCancelClose()
    {
        AsyncHelper.RunSync(UpdateAchievementProgress);
        OnAchievementProgressUpdated?.Invoke();
    }

    /// <summary>Once, when a level can be claimed and the player has solved a puzzle of any kind: the introduction window.</summary>
    public void PerformOneTimeIntroduction()
    {
        if (NotifiedOfAchievements)
        {
            return;
        }

        // A player who has claimed a level (here or on another device) has found the achievements: telling them of
        // their "first" one would be wrong, so the introduction is counted as done.
        if (_userAchievements.Any(a => a.HasClaimedAnyLevel()))
        {
            NotifiedOfAchievements = true;
            return;
        }

        if (_claimableAchievementCount <= 0 || _sources is not { Stats: var stats }
            || (stats.HasSolvedZeroPuzzles() && stats.HasSolvedZeroSecondPuzzles() && stats.HasSolvedZeroBonusPuzzles()))
        {
            return;
        }

        NotifiedOfAchievements = true;
        _rewards.OpenMessageWindow(INTRODUCTION_TEXT, INTRODUCTION_TITLE);
    }

    /// <summary>Sends the claimed level with the rest of the user record.</summary>
    internal void PostUserData() =>
        _api?.UpdateUserData(null, () => HostServices.Logger.Error("Error after updating user data after Achievment Claim"));
}
