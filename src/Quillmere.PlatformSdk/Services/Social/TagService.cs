namespace Core.Platform.SDK.Tags;

/// <summary>The player's alias tag.</summary>
public sealed class TagService(PlatformService platform, PlatformRequester requester)
{
    /// <summary>The stats the backend writes the alias into, whose cached copy of the own player goes stale.</summary>
    public const string AliasStatsPrefix = "game.public.player.";

    public Promise<EmptyResponse> UpdateAlias(string alias) =>
        requester.Request<EmptyResponse>(Method.PUT, "/tag/my?alias=" + Uri.EscapeDataString(alias ?? ""), null, true).Map(reply =>
        {
            platform.Stats.GetCache(AliasStatsPrefix).Remove(platform.User.id);
            return reply ?? new EmptyResponse();
        });
}
