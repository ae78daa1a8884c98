using Managers;
using Quillmere.Integrations.Ads;
using Quillmere.Integrations.Analytics;
using Quillmere.Integrations.Notifications;
using Quillmere.Integrations.Purchasing;
using Quillmere.Integrations.Social;

namespace Quillmere.App;

/// <summary>What the app takes from the program that starts it: where the publisher service is, and the SDKs it talks to.</summary>
public sealed record AppStartOptions
{
    /// <summary>The publisher service's settings; may still be pending while an embedded service starts. A faulted task means the service cannot be reached.</summary>
    public required Task<PublisherSettings> Publisher { get; init; }

    /// <summary>The platform-SDK account; by default the SDK client itself, started by start-up's platform step.</summary>
    public ITwickIdentityManager PlatformAccount { get; init; } = new TwickIdentityManager();

    /// <summary>The social network's SDK; null signs in through the desktop's own dialog, kept in the data folder.</summary>
    public ISocialNetworkSdk? SocialSdk { get; init; }

    /// <summary>How long start-up waits for the social SDK before it goes on without social sign-in (host clock).</summary>
    public TimeSpan SocialSdkTimeout { get; init; } = FacebookManager.DefaultInitTimeout;

    /// <summary>How long the loading bar takes to fill; null is the eight seconds a player sees. Only tests shorten it.</summary>
    public TimeSpan? LoadingBar { get; init; }

    /// <summary>The analytics sinks; null writes JSON lines into the data folder.</summary>
    public IHostAnalytics? HostAnalytics { get; init; }

    public ISocialAppEvents? SocialAppEvents { get; init; }

    public IAttributionAnalytics? AttributionAnalytics { get; init; }

    /// <summary>The local notification scheduler; null keeps the schedule in the data folder and shows reminders while the app is minimised.</summary>
    public ILocalNotificationScheduler? Notifications { get; init; }

    /// <summary>The in-app store; null sells through the desktop store, which asks the player in a dialog of its own.</summary>
    public IPurchasingService? Purchasing { get; init; }

    /// <summary>Switches the developer console on for every account, not only those with its scope.</summary>
    public bool ForceConsole { get; init; }

    /// <summary>The ad SDK; null runs with one that serves no ads (the desktop program gives its SDK of house ads).</summary>
    public IAdSdk? Ads { get; init; }
}
