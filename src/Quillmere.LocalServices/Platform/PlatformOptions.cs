namespace Quillmere.LocalServices.Platform;

/// <summary>How the platform backend part of the local services behaves.</summary>
public sealed record PlatformOptions
{
    /// <summary>The shortest access-token lifetime allowed: the client renews a day before expiry, so less would renew at every start.</summary>
    public static readonly TimeSpan MinimumTokenLifetime = TimeSpan.FromDays(2);

    /// <summary>Lifetime of an access token; at least <see cref="MinimumTokenLifetime"/>.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(7);

    /// <summary>
    /// The words the profanity check refuses (whole words, without case or accents). The default is a short list of
    /// English swear words; a deployment gives its own.
    /// </summary>
    public IReadOnlyList<string> ProfanityWords { get; init; } = DefaultProfanityWords;

    public static readonly IReadOnlyList<string> DefaultProfanityWords =
    [
        "arse", "arsehole", "ass", "asshole", "bastard", "bitch", "bollocks", "bullshit", "crap", "cunt", "damn",
        "dick", "dickhead", "fuck", "fucker", "fucking", "motherfucker", "piss", "prick", "shit", "shitty", "slut",
        "twat", "wanker", "whore",
    ];

    /// <summary>
    /// Key that signs the cloud-saving transfer addresses. A secret: never logged. None gives a random key per start,
    /// so addresses handed out before a restart are refused after it.
    /// </summary>
    public string? CloudSavingSigningKey { get; init; }

    /// <summary>Where notifications for player channels go; drops them until a publish/subscribe hub is attached.</summary>
    public IPlayerChannelPublisher Publisher { get; init; } = NoPlayerChannelPublisher.Instance;
}
