namespace Quillmere.LocalServices;

/// <summary>
/// Bounds on what one client can send and store. The defaults sit far above anything a player reaches, so only a
/// runaway or hostile client meets them.
/// </summary>
public sealed record ServiceLimits
{
    public const int DefaultMaxBodyBytes = 8 * 1024 * 1024;
    public const int DefaultMaxTextLength = 1024 * 1024;
    public const int DefaultMaxRewardIds = 10_000;
    public const int DefaultIdLookupsPerWindow = 60;
    public const int DefaultIdLookupsPerUserPerWindow = 60;

    /// <summary>All clients together: ten players' worth a minute, where one player makes a few at each sign-in.</summary>
    public const int DefaultIdLookupsPerWindowForAll = 600;

    /// <summary>Largest request body, in bytes; past it the answer is 413.</summary>
    public int MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>Longest data text of a user record (stats, puzzle status, ...), in characters.</summary>
    public int MaxTextLength { get; init; } = DefaultMaxTextLength;

    /// <summary>Most reward ids in one list body. The app sends its whole list, so this matches the per-user bound.</summary>
    public int MaxRewardIdsPerRequest { get; init; } = DefaultMaxRewardIds;

    /// <summary>Most reward ids stored for one user, granted and listed together.</summary>
    public int MaxRewardIdsPerUser { get; init; } = DefaultMaxRewardIds;

    /// <summary>Id lookups and id searches one client address may make per <see cref="IdLookupWindow"/>; past it the answer is 429.</summary>
    public int IdLookupsPerWindow { get; init; } = DefaultIdLookupsPerWindow;

    /// <summary>Id lookups and id searches made with one user id (the "mw-userId" header) per <see cref="IdLookupWindow"/>, from any address.</summary>
    public int IdLookupsPerUserPerWindow { get; init; } = DefaultIdLookupsPerUserPerWindow;

    /// <summary>Id lookups and id searches of every client together per <see cref="IdLookupWindow"/>.</summary>
    public int IdLookupsPerWindowForAll { get; init; } = DefaultIdLookupsPerWindowForAll;

    public TimeSpan IdLookupWindow { get; init; } = TimeSpan.FromMinutes(1);
}
