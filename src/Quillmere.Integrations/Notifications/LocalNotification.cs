namespace Quillmere.Integrations.Notifications;

/// <summary>One reminder handed to the scheduler: when it is due, what it says and how it is shown.</summary>
public sealed record LocalNotification
{
    public required int Id { get; init; }

    /// <summary>From the moment it is scheduled.</summary>
    public required TimeSpan Delay { get; init; }

    public required string Title { get; init; }

    public required string Body { get; init; }

    /// <summary>Shown again this long after each showing; null shows it once.</summary>
    public TimeSpan? RepeatInterval { get; init; }

    public bool Sound { get; init; } = true;

    public bool Vibrate { get; init; }

    public bool Light { get; init; }

    public string SmallIcon { get; init; } = "clock";

    /// <summary>Tint of the small icon, "#RRGGBB".</summary>
    public string SmallIconTint { get; init; } = "#FF0000";

    public string LargeIcon { get; init; } = "app_icon";

    /// <summary>The scheduler may show it a little late to save power.</summary>
    public bool Inexact { get; init; } = true;
}
