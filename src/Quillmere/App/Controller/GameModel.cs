using Core.Config;
using Quillmere.Engine.Hosting;

namespace Managers;

/// <summary>
/// The texts the app's windows show, a few app-wide constants, and one small instance through which screens hand a
/// date to one another. Only <see cref="GetInstance"/> makes the instance, so there is never a second one.
/// </summary>
public sealed class GameModel
{
    public const string MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED = "Oops...\nYou must be connected to the internet\nto proceed. Try again with\nan active internet connection.\nHappy Solving!";
    public const string MESSAGE_UNABLE_TO_LOAD_USER_RECORD = MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED;
    public const string MESSAGE_NETWORK_NOT_AVAILABLE_FEATURE = "Oops...\nYou must be connected to the internet\nto use this feature. Try again with\nan active internet connection.\nHappy Solving!";
    public const string MESSAGE_NO_PUZZLE = "No puzzle is available for that date.";
    public const string MESSAGE_UNABLE_TO_CONNECT_STORE = "Unable to connect to the store, please try again later.";
    public const string MESSAGE_UNABLE_TO_CONNECT_SERVER = "Unable to connect to server, please check your network and try again.";
    public const string MESSAGE_VIDEO_AD_FAILED = "The video ad failed to load. Make sure you have a network connection. Contact support if issue occurs otherwise.";
    public const string MESSAGE_PURCHASE_FAILED = "Please verify that your device is connected to the internet and In-App Purchases are enabled in your device settings.";
    public const string MESSAGE_VIDEO_AD_NOT_AVAILABLE = "Sorry, the advertisement was not available.\nPlease try again in a few moments.";
    public const string MESSAGE_UNABLE_TO_GET_PROFILE = "Unable to get profile information, please check your network and try again.";
    public const string MESSAGE_PROFILE_IDS_COPIED = "Your profile IDs have been copied to your device's clipboard.";
    /// <summary>The text of the disk-full window, naming the folder that could not be written.</summary>
    public static string MessageDiskFull(string folder) => "Oops...\nThere is no room left on the disk\nfor the game's data in\n" + folder + "\nFree some space and try again.";

    /// <summary>The disk-full text when the service that is full runs elsewhere, so its folder is not known here.</summary>
    public const string MESSAGE_SERVICE_STORAGE_FULL = "Oops...\nThe game service's storage is full,\nso your change was not saved.\nTry again later.";

    public const string MESSAGE_UNABLE_TO_LOAD_EMOJI_CONFIG = "Oops...\nWe were unable to load configuration files.\n Please check your network connection and try again.";
    public const string MESSAGE_UNABLE_TO_LOAD_DAILY_QUILL_PUZZLE_FOR_DATE = "Oops...\nWe were unable to load\nDaily Quill puzzle {0}\nPlease check your network and try again.";
    public const string MESSAGE_UNABLE_TO_LOAD_DAILY_QUILL_PLUS_PUZZLE_FOR_DATE = "Oops...\nWe were unable to load\nQuill Plus puzzle {0}\nPlease check your network and try again.";
    public const string MESSAGE_STARTUP_FAILED = "Initial connection failed.\nPlease confirm the internet is reachable and reload the game.";
    public const string MESSAGE_OOPS_CALENDAR = "Oops!";
    public const string TITLE_ERROR_LOADING_PUZZLE = "Error Loading Puzzle";

    /// <summary>Dates on the streak areas of the screens.</summary>
    public const string DATE_FORMAT_DISPLAY = "MM/dd/yy";

    /// <summary>Every date the app stores or hands on as text: the puzzle id form, in the invariant culture.</summary>
    public const string DATE_FORMAT_STORED = DailyPuzzleExtensions.PUZZLE_ID_FORMAT;

    /// <summary>An anonymous player sees the login screen on every fourth launch.</summary>
    public const int INST_TO_DISPLAY_LOGIN = 4;

    /// <summary>Configuration name of the support address of the mail links.</summary>
    public const string SupportEmailSetting = "support_email";

    public const string PackageId = "com.merrowick.quillmere";

    private static readonly RunLocal<GameModel> PerRun = new(static () => new GameModel(new Enforcer()));
    private static readonly RunLocal<DebugFlag> Debug = new(static () => new DebugFlag());

    private GameModel(Enforcer token)
    {
        ArgumentNullException.ThrowIfNull(token);
    }

    /// <summary>Gates the extra diagnostic log lines; the controller turns it on when it is created.</summary>
    public static bool DEBUG
    {
        get => Debug.ValueOrDefault?.On ?? true;
        set => Debug.Value.On = value;
    }

    public static string SupportEmail => ConfigDatabase.GetString(SupportEmailSetting);

    /// <summary>The support mail link; the form windows append the body.</summary>
    public static string CUSTOMER_SERVICE_CONTACT => "mailto:" + SupportEmail + "?subject=Quillmere%20Customer%20Service%20Contact&body=";

    public static string MESSAGE_CALENDAR_CANT_BE_CREATED => "The calendar isn't responding.\nPlease close and restart the app.\nContact " + SupportEmail + "\nfor additional support.";

    /// <summary>The app's store page on the phone stores, which only their own apps open.</summary>
    public static string AndroidStoreUrl => GameController.BuiltForAmazon ? "amzn://apps/android?p=" + PackageId : "market://details?id=" + PackageId;

    /// <summary>The setting that holds the desktop build's store page.</summary>
    public const string StorePageSetting = "store_page_url";

    /// <summary>
    /// The desktop build's store page, opened by the URL opener: the https address of <see cref="StorePageSetting"/>;
    /// empty when the setting is missing or not an https address.
    /// </summary>
    public static string StorePageUrl =>
        ConfigDatabase.GetAllValueNames().Contains(StorePageSetting)
        && Uri.TryCreate(ConfigDatabase.GetString(StorePageSetting).Trim(), UriKind.Absolute, out Uri? page)
        && page.Scheme == Uri.UriSchemeHttps
            ? page.AbsoluteUri
            : "";

    /// <summary>A date handed from one screen to the next, as a puzzle id ("MM/dd/yyyy"); the calendar reads and clears it.</summary>
    public string ScoresSelectedDate { get; set; } = "";

    /// <summary>Set with <see cref="ScoresSelectedDate"/> when the next date to play is chosen.</summary>
    public bool ReadyForNextPuzzleEffect { get; set; }

    public static GameModel GetInstance() => PerRun.Value;

#pragma warning disable CA1812 // Made only by GetInstance.
    private sealed class Enforcer
    {
    }
#pragma warning restore CA1812

    private sealed class DebugFlag
    {
        public bool On { get; set; } = true;
    }
}
