/*
 * Reads a player's group memberships and takes the current player out of a group. Nothing is
 * cached, so after leaving, GetUser must be called again to see the change.
 */
using System.Globalization;

namespace Core.Platform.SDK.Groups;

/// <summary>Which groups a player belongs to, and leaving one.</summary>
public sealed class GroupsService(PlatformService platform, PlatformRequester requester)
{
    public Promise<GroupUser> GetUser(long gamerTag) =>
        requester.Request<GroupUser>(Method.GET, string.Format(CultureInfo.InvariantCulture, "/object/group-users/{0}", gamerTag), null, true)
            .Map(reply => reply ?? new GroupUser());

    /// <summary>
    /// Acts on the signed-in player only, unlike GetUser, which accepts any tag. The URL names the
    /// player and the request body the group.
    /// </summary>
    public Promise<GroupMembershipResponse> LeaveGroup(long group) =>
        requester.Request<GroupMembershipResponse>(
            Method.DELETE,
            string.Format(CultureInfo.InvariantCulture, "/object/group-users/{0}/join", platform.User.id),
            new GroupMembershipRequest { group = group },
            true).Map(reply => reply ?? new GroupMembershipResponse());
}
