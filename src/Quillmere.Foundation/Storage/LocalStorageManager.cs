/*
 * Forwards typed reads, writes and deletes to the key-value store exposed by HostServices, and
 * keeps the storage keys in one place. It holds no values itself, so what callers read comes from
 * the store. The full reset in UtilityService calls DeleteAll and then Save, in that order,
 * because DeleteAll only removes keys. A new key needs a constant here and, if a reset must clear
 * it, an entry in ALL_KEYS_FOR_DELETE as well.
 */
using Core.Hosting;

namespace Managers;

/// <summary>
/// The typed wrapper over the key-value store and the catalogue of the app's storage keys. Keys and values pass
/// through unchanged; writes become durable on <see cref="Save"/> or when the host saves on pause and quit.
/// </summary>
public static class LocalStorageManager
{
    /// <summary>
    /// The text of each constant is the key under which data already sits on devices, so changing
    /// it makes the stored value unreachable, while renaming the constant itself is harmless to the
    /// data. The two often differ: PK_STARTING_COINS is stored under "AnonymousStartingCoins".
    /// Constants are also copied into calling assemblies at compile time, so those must be rebuilt
    /// after a change.
    /// </summary>
    public const string PK_LOGIN_TUTORIAL_PREF = "LoginTutorial";
    public const string PK_HOME_TUTORIAL_PREF = "HomeTutorial";
    public const string PK_SOLVING_TUTORIAL_PREF = "SolvingTutorial";
    public const string PK_MWAPI_USERID = "MWAPI_UserID";
    public const string PK_MWAPI_ANONYMOUS_USERID = "MWAPI_AnonymousUserID";
    /// <summary>
    /// Not listed in ALL_KEYS_FOR_DELETE, so the value stays in the store after DeleteAll.
    /// </summary>
    public const string PK_TW_USERID = "TW_UserID";
    public const string PK_PUZZLES_RESET_LOCALLY = "PuzzlesResetLocally";
    public const string PK_CURRENT_COINS = "CurrentCoins";
    public const string PK_STARTING_COINS = "AnonymousStartingCoins";
    public const string PK_CARRYOVER_COINS = "AnonymousCarryoverCoins";
    public const string PK_REWARDS_RECEIVED = "RewardsReceived";
    public const string PK_ANONYMOUS_VOUCHER_AMOUNT_PREFIX = "AnonymouslyRedeemedVoucher-";
    public const string PK_FB_PROFILE_NAME = "FB_PROFILE_NAME";
    public const string PK_FB_USERID = "FB_USERID";
    public const string PK_FIRSTLOGINCOMPLETED = "FirstLoginCompleted";
    public const string PK_USERRATEDAPP = "UserRatedApp";
    public const string PK_SHOWERRORS_DATES = "MW_SHOW_ERROR_DATE";
    public const string PK_SHOWERRORS_BONUS_ID = "MW_SHOW_ERROR_BONUS_ID";
    public const string PK_INST_TO_LOGIN = "INST_TO_LOGIN";
    public const string PK_HOME_ACTIVE_PUZZLE_DATE = "MW_HOME_ACTIVE_PUZZLE_DATE";
    public const string PK_HAS_OPENED_OFFERWALL = "HAS_OPENED_OFFERWALL";
    public const string PK_OFFERWALL_TOTAL = "OFFERWALL_TOTAL";
    public const string PK_USERID_FOR_STATS = "UserIdForStats";
    public const string PK_FIRST_PUZZLE_DATE = "MW_FIRST_PUZZLE_DATE";
    /// <summary>
    /// Also not in ALL_KEYS_FOR_DELETE; DeleteAll does not touch this key.
    /// </summary>
    public const string PK_FIRST_PUZZLE_USER = "MW_FIRST_PUZZLE_USER";
    public const string PK_MWQMX_GROUP_ID = "MWQMX_GroupID";
    public const string PK_NOTIFICATION_HELPER_SCHEDULED = "NotificationHelper.Scheduled";
    public const string PK_USERID_FOR_DATA = "UserIdForData";
    public const string PK_IS_PLAYER_NOTIFIED_ACHIEVEMENTS = "MW_IsPlayerNotifiedOfAchievements";
    public const string PK_ARE_ALL_COLLECTIONS_DISPLAYED = "MW_ARE_ALL_COLLECTIONS_DISPLAYED";
    /// <summary>
    /// For this key and the two PK_BONUS_WORKING keys the stored text is the constant's own name,
    /// with the PK_ prefix included.
    /// </summary>
    public const string PK_BONUS_NAV_BREADCRUMB = "PK_BONUS_NAV_BREADCRUMB";
    public const string PK_BONUS_WORKING_PUZZLE = "PK_BONUS_WORKING_PUZZLE";
    public const string PK_BONUS_WORKING_COLLECTION = "PK_BONUS_WORKING_COLLECTION";
    public const string PK_USERID_FOR_SUBSCRIPTION = "UserIdForSubscription";

    /// <summary>The announcements' saved records; a data reset leaves them.</summary>
    public static readonly string MWA_SAVE_NAME = "MWA_SaveData";

    /// <summary>The keys a data reset deletes, in deletion order.</summary>
    public static readonly IReadOnlyList<string> ALL_KEYS_FOR_DELETE = Array.AsReadOnly(
    [
        PK_LOGIN_TUTORIAL_PREF,
        PK_HOME_TUTORIAL_PREF,
        PK_SOLVING_TUTORIAL_PREF,
        PK_MWAPI_USERID,
        PK_MWAPI_ANONYMOUS_USERID,
        PK_PUZZLES_RESET_LOCALLY,
        PK_CURRENT_COINS,
        PK_STARTING_COINS,
        PK_CARRYOVER_COINS,
        PK_REWARDS_RECEIVED,
        PK_ANONYMOUS_VOUCHER_AMOUNT_PREFIX,
        PK_FB_PROFILE_NAME,
        PK_FB_USERID,
        PK_FIRSTLOGINCOMPLETED,
        PK_USERRATEDAPP,
        PK_HOME_ACTIVE_PUZZLE_DATE,
        PK_SHOWERRORS_DATES,
        PK_INST_TO_LOGIN,
        PK_HAS_OPENED_OFFERWALL,
        PK_OFFERWALL_TOTAL,
        PK_USERID_FOR_STATS,
        PK_FIRST_PUZZLE_DATE,
        PK_MWQMX_GROUP_ID,
        PK_NOTIFICATION_HELPER_SCHEDULED,
        PK_USERID_FOR_DATA,
        PK_IS_PLAYER_NOTIFIED_ACHIEVEMENTS,
        PK_SHOWERRORS_BONUS_ID,
        PK_ARE_ALL_COLLECTIONS_DISPLAYED,
        PK_BONUS_NAV_BREADCRUMB,
        PK_BONUS_WORKING_PUZZLE,
        PK_BONUS_WORKING_COLLECTION,
        PK_USERID_FOR_SUBSCRIPTION,
    ]);

    /// <summary>
    /// The store is looked up through HostServices on each call and not cached, so a call uses
    /// whichever store is set at that moment. The other accessors work the same way.
    /// </summary>
    public static int GetInt(string key, int defaultValue) => HostServices.KeyValueStore.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => HostServices.KeyValueStore.SetInt(key, value);

    public static string GetString(string key, string defaultValue) => HostServices.KeyValueStore.GetString(key, defaultValue);

    public static void SetString(string key, string value) => HostServices.KeyValueStore.SetString(key, value);

    public static bool HasKey(string key) => HostServices.KeyValueStore.HasKey(key);

    public static void DeleteKey(string key) => HostServices.KeyValueStore.DeleteKey(key);

    /// <summary>
    /// Call this after a group of writes or deletes that must not be lost, since none of the other
    /// methods here saves.
    /// </summary>
    public static void Save() => HostServices.KeyValueStore.Save();

    /// <summary>Deletes the keys of <see cref="ALL_KEYS_FOR_DELETE"/>, without saving.</summary>
    public static void DeleteAll()
    {
        // Goes through the fixed list and not through the store's contents, so keys that are not
        // listed, MWA_SAVE_NAME among them, survive.
        foreach (string key in ALL_KEYS_FOR_DELETE)
        {
            HostServices.KeyValueStore.DeleteKey(key);
        }
    }
}
