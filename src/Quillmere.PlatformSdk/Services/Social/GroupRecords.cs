/*
 * Holds the group data exchanged with the backend: a player's guild memberships and the request to
 * leave a group.
 */
namespace Core.Platform.SDK.Groups;

public sealed class GroupMembership
{
    public long id;
}

public sealed class GroupMemberships
{
    public List<GroupMembership> guild = [];
}

public sealed class GroupUser
{
    public GroupMemberships member = new();
}

public sealed class GroupMembershipRequest
{
    public long group;
}

public sealed class GroupMembershipResponse
{
}
