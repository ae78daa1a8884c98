namespace Managers.Announcements;

// The values shared with the publisher's server: what an announcement's fields may hold.

/// <summary>What an announcement's button does when pressed.</summary>
public static class ActionTypes
{
    /// <summary>Closes the popup; counts as a dismissal.</summary>
    public const string DISMISS = "DISMISS";

    /// <summary>Opens the action's web address outside the app; counts as an acceptance.</summary>
    public const string URL = "URL";

    /// <summary>Pauses the queue and opens the coin store; counts as an acceptance.</summary>
    public const string STORE = "STORE";

    /// <summary>Recorded, but has no effect of its own and counts neither way.</summary>
    public const string SUBSCRIBE = "SUBSCRIBE";
}

public static class AppIds
{
    public const string ALL = "ALL";
    public const string QUILLMERE = "QUILLMERE";
}

public static class Platforms
{
    public const string ALL = "ALL";
    public const string IOS = "IOS";
    public const string ANDROID = "ANDROID";
}

public static class Statuses
{
    public const int ARCHIVE = 1;
    public const int DEVELOPMENT = 2;
    public const int TEST = 3;

    /// <summary>The only status shown outside test mode.</summary>
    public const int LIVE = 4;
}

public static class Triggers
{
    public const string HOME = "HOME";
    public const string PUZZLE_COMPLETE = "PUZZLE_COMPLETE";
}

public static class Prerequisites
{
    public const string ONE_PUZZLE_COMPLETED = "1_PUZZLE_COMPLETED";
    public const string TWO_PUZZLES_COMPLETED = "2_PUZZLES_COMPLETED";

    /// <summary>Holds while the player has no active thirty-day pass.</summary>
    public const string NOT_SUBSCRIBER = "NOT_SUBSCRIBER";
}

public static class ExpirationTypes
{
    public const string ONCE_A_DAY = nameof(ONCE_A_DAY);
    public const string ONCE_A_WEEK = nameof(ONCE_A_WEEK);
    public const string NEVER = nameof(NEVER);
    public const string AFFIRM_1_OR_DISMISS_7 = nameof(AFFIRM_1_OR_DISMISS_7);
    public const string AFFIRM_1_OR_DISMISS_5 = nameof(AFFIRM_1_OR_DISMISS_5);
    public const string AFFIRM_1_OR_DISMISS_3 = nameof(AFFIRM_1_OR_DISMISS_3);
    public const string AFFIRM_1_OR_DISMISS_1 = nameof(AFFIRM_1_OR_DISMISS_1);
}

/// <summary>The popup an announcement asks for, and the template each one is shown with.</summary>
public static class Layouts
{
    public const string POPUP_NO_BUTTON = "PopupNoButton";
    public const string POPUP_ONE_BUTTON = "PopupOneButton";
    public const string POPUP_TWO_BUTTON = "PopupTwoButton";
    public const string POPUP_VIDEO_NO_BUTTON = "PopupVideoNoButton";
    public const string POPUP_VIDEO_ONE_BUTTON = "PopupVideoOneButton";
    public const string POPUP_VIDEO_TWO_BUTTON = "PopupVideoTwoButton";

    /// <summary>An older name of the one-button popup.</summary>
    public const string POPUP1_DEPRECATED = "Popup1";

    public const string TemplateNoButton = "Announcements/MWA_DisplayNoButton";
    public const string TemplateOneButton = "Announcements/MWA_DisplayOneButton";
    public const string TemplateTwoButton = "Announcements/MWA_DisplayTwoButton";
    public const string TemplateVideoNoButton = "Announcements/MWA_DisplayVideoNoButton";
    public const string TemplateVideoOneButton = "Announcements/MWA_DisplayVideoOneButton";
    public const string TemplateVideoTwoButton = "Announcements/MWA_DisplayVideoTwoButton";

    /// <summary>The shared pieces of the queue; its second child is the spinner.</summary>
    public const string Components = "Announcements/MWA_Components";

    public static IReadOnlyDictionary<string, string> Templates { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [POPUP_NO_BUTTON] = TemplateNoButton,
        [POPUP_ONE_BUTTON] = TemplateOneButton,
        [POPUP1_DEPRECATED] = TemplateOneButton,
        [POPUP_TWO_BUTTON] = TemplateTwoButton,
        [POPUP_VIDEO_NO_BUTTON] = TemplateVideoNoButton,
        [POPUP_VIDEO_ONE_BUTTON] = TemplateVideoOneButton,
        [POPUP_VIDEO_TWO_BUTTON] = TemplateVideoTwoButton,
    };
}
