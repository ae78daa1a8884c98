using Core.Platform.SDK.Groups;
using Core.Platform.SDK.Leaderboards;
using Core.Platform.SDK.QA;
using Core.Platform.SDK.Social;
using Core.Platform.SDK.Tags;
using Core.Platform.SDK.Tournaments;

namespace Core.Platform.SDK;

// Built on first use, like the content services: the social list's "SOCIAL.UPDATE" only drops a cache that cannot
// exist before the service does.
public sealed partial class PlatformService
{
    private GroupsService? groups;
    private LeaderboardService? leaderboard;
    private QAService? qa;
    private SocialListService? social;
    private TagService? tag;
    private TournamentService? tournaments;

    public GroupsService Groups => groups ??= new GroupsService(this, requester);

    public LeaderboardService Leaderboard => leaderboard ??= new LeaderboardService(requester);

    public QAService QA => qa ??= new QAService(requester);

    public SocialListService Social => social ??= new SocialListService(this, requester);

    public TagService Tag => tag ??= new TagService(this, requester);

    public TournamentService Tournaments => tournaments ??= new TournamentService(requester, Stats);
}
