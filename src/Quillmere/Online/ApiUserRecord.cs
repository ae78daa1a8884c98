/*
 * Carries the publisher user record between JSON and the app in both directions. ReadFrom fills
 * the properties from a wire reader and WriteTo adds the same members to a dictionary, each after
 * the base class has handled its own part. The keys come from nameof, so renaming a property
 * changes the wire format, and a new member has to be added to both methods. The rewards record is
 * only written, and the event args hand a fetched record to listeners.
 */
using Core.Serialization.SmallerJSON;

namespace Managers;

#pragma warning disable CA1002, CA2227 // Wire record: member names, types and setters follow the service.

/// <summary>
/// The publisher user record: the reply of GET user and the body of user/new and user/data. The members ending in
/// Data carry JSON documents as texts.
/// </summary>
public sealed class ApiUserRecord : SimpleApiResponse
{
    public string error { get; set; } = string.Empty;

    /// <summary>
    /// When this is false, IdentityManager reports success at once and leaves identityData unread.
    /// </summary>
    public bool recordExists { get; set; }

    public int coins { get; set; }

    public string statsData { get; set; } = string.Empty;

    public string puzzleStatusData { get; set; } = string.Empty;

    public string anonymousUserId { get; set; } = string.Empty;

    public List<string> rewardIds { get; set; } = [];

    public string userAchievementsData { get; set; } = string.Empty;

    public string bonusPuzzleStatusData { get; set; } = string.Empty;

    /// <summary>
    /// Parsed by IdentityData.FromJson during reconciliation; when it is empty, does not parse or
    /// has no twid, a new SDK account is created for the device.
    /// </summary>
    public string identityData { get; set; } = string.Empty;

    /// <summary>Never set or read by the app; always sent empty.</summary>
    public string subscriptionData { get; set; } = string.Empty;

    public override void ReadFrom(PublisherWireReader reader)
    {
        base.ReadFrom(reader);
        error = reader.Text(nameof(error));
        recordExists = reader.Bool(nameof(recordExists));
        coins = reader.Int(nameof(coins));
        statsData = reader.Text(nameof(statsData));
        puzzleStatusData = reader.Text(nameof(puzzleStatusData));
        anonymousUserId = reader.Text(nameof(anonymousUserId));
        rewardIds = reader.TextList(nameof(rewardIds));
        userAchievementsData = reader.Text(nameof(userAchievementsData));
        bonusPuzzleStatusData = reader.Text(nameof(bonusPuzzleStatusData));
        identityData = reader.Text(nameof(identityData));
        subscriptionData = reader.Text(nameof(subscriptionData));
    }

    public override void WriteTo(ArrayDict members)
    {
        base.WriteTo(members);
        // The setters accept null, so each text falls back to empty here and its key is still
        // written.
        members.Add(nameof(error), error ?? string.Empty);
        members.Add(nameof(recordExists), recordExists);
        members.Add(nameof(coins), coins);
        members.Add(nameof(statsData), statsData ?? string.Empty);
        members.Add(nameof(puzzleStatusData), puzzleStatusData ?? string.Empty);
        members.Add(nameof(anonymousUserId), anonymousUserId ?? string.Empty);
        // A null list is sent as an empty one. Otherwise the ids are copied in order into a new
        // list, so later changes to rewardIds do not reach members.
        members.Add(nameof(rewardIds), rewardIds is null ? new List<object?>() : rewardIds.Cast<object?>().ToList());
        members.Add(nameof(userAchievementsData), userAchievementsData ?? string.Empty);
        members.Add(nameof(bonusPuzzleStatusData), bonusPuzzleStatusData ?? string.Empty);
        members.Add(nameof(identityData), identityData ?? string.Empty);
        members.Add(nameof(subscriptionData), subscriptionData ?? string.Empty);
    }
}

/// <summary>Body of the rewards replacement: the full list of granted reward ids.</summary>
public sealed class ApiRewardsRecord : IPublisherRecord
{
    public List<string> rewardIds { get; set; } = [];

    public void WriteTo(ArrayDict members)
    {
        ArgumentNullException.ThrowIfNull(members);
        members.Add(nameof(rewardIds), rewardIds is null ? new List<object?>() : rewardIds.Cast<object?>().ToList());
    }
}

public sealed class UserRecordFetchedEventArgs(ApiUserRecord userRecord) : EventArgs
{
    /// <summary>
    /// Holds the same record instance that was passed in, so a change made by one listener is seen
    /// by the next.
    /// </summary>
    public ApiUserRecord userRecord { get; } = userRecord;
}
