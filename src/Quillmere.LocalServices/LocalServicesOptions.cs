namespace Quillmere.LocalServices;

/// <summary>How a <see cref="LocalServicesHost"/> is started.</summary>
public sealed record LocalServicesOptions
{
    /// <summary>The key the app ships with for the loopback service; a real deployment sets its own.</summary>
    public const string DefaultApiKey = "QuillmereLocalServicesDevelopmentKey0001";

    /// <summary>Folder of the SQLite database. Created when missing.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Value every request must carry in "x-api-key". Never logged.</summary>
    public string ApiKey { get; init; } = DefaultApiKey;

    /// <summary>Maps the "/_test/" control endpoints (fault injection, request log, seeding).</summary>
    public bool EnableTestControls { get; init; }

    /// <summary>Folder of puzzles and lists; defaults to "Content" beside the program.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Answer of the minimum-build query.</summary>
    public int MinimumBuild { get; init; } = 1;

    /// <summary>Clock for "today" and stored time stamps.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}
