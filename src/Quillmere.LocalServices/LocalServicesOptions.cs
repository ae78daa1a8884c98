using Microsoft.Extensions.Logging;
using Quillmere.LocalServices.Platform;

namespace Quillmere.LocalServices;

/// <summary>How a <see cref="LocalServicesHost"/> is started.</summary>
public sealed record LocalServicesOptions
{
    /// <summary>The key the app ships with for the loopback service; a real deployment sets its own.</summary>
    public const string DefaultApiKey = "QuillmereLocalServicesDevelopmentKey0001";

    /// <summary>Folder of the SQLite database. Created owner-only when missing; narrowed to owner-only when open to others.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Value every request must carry in "x-api-key". Never logged.</summary>
    public string ApiKey { get; init; } = DefaultApiKey;

    /// <summary>Key of the mailing-list endpoint (HTTP Basic password); none refuses every sign-up. A secret: never logged.</summary>
    public string? MailingListApiKey { get; init; }

    /// <summary>Maps the "/_test/" control endpoints (fault injection, request log, seeding).</summary>
    public bool EnableTestControls { get; init; }

    /// <summary>Folder of puzzles and lists; defaults to "Content" beside the program. Checked whole at start.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>
    /// Whether the announcements of the content folder are served; off, the list is empty, for runs (tests of other
    /// things) that must not meet their popups.
    /// </summary>
    public bool ServeAnnouncements { get; init; } = true;

    /// <summary>Answer of the minimum-build query.</summary>
    public int MinimumBuild { get; init; } = 1;

    /// <summary>Clock for "today", stored time stamps and the id lookup windows.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    public ServiceLimits Limits { get; init; } = new();

    /// <summary>The generated text would print the keys; this one leaves them out.</summary>
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append("DataFolder = ").Append(DataFolder).Append(", Port = ").Append(Port)
            .Append(", EnableTestControls = ").Append(EnableTestControls).Append(", MailingList = ").Append(MailingListApiKey is null ? "off" : "on");
        return true;
    }

    /// <summary>The platform backend served beside the publisher API (same port, paths under "/basic", "/object", "/presence").</summary>
    public PlatformOptions Platform { get; init; } = new();

    /// <summary>Where the service's own notices go (a damaged database set aside, a folder narrowed); the console when null.</summary>
    public ILogger? Logger { get; init; }
}
