/*
 * Holds the two id lists and answers membership, treating a null list as containing nobody.
 */
namespace Core.Platform.SDK.Social;

/// <summary>The player's friends and blocked players.</summary>
public sealed class SocialList
{
    public List<long>? friend = [];
    public List<long>? block = [];

    public bool IsBlocked(long id) => IsIn(id, block);

    public static bool IsIn(long id, List<long>? list) => list is not null && list.Contains(id);
}
