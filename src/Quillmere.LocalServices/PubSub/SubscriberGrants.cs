using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Quillmere.LocalServices.PubSub;

/// <summary>What one pair of keys lets a connection do: subscribe to these channels only.</summary>
internal sealed record SubscriberGrant(long PlayerId, string SubscribeKey, string AuthenticationKey, IReadOnlySet<string> Channels);

/// <summary>
/// The keys handed out with subscriber details, held in memory only. Each request for details issues a fresh pair;
/// a player keeps the newest few, so two devices of one account can listen at once.
/// </summary>
internal sealed class SubscriberGrants
{
    public const int GrantsPerPlayer = 8;

    private readonly ConcurrentDictionary<string, SubscriberGrant> _byAuthKey = new(StringComparer.Ordinal);
    private readonly Dictionary<long, Queue<string>> _byPlayer = [];
    private readonly Lock _gate = new();

    public SubscriberGrant Issue(long playerId, IEnumerable<string> channels)
    {
        var grant = new SubscriberGrant(playerId, NewKey("sub-"), NewKey("auth-"), new HashSet<string>(channels, StringComparer.Ordinal));
        lock (_gate)
        {
            if (!_byPlayer.TryGetValue(playerId, out var keys))
            {
                _byPlayer[playerId] = keys = new Queue<string>();
            }

            keys.Enqueue(grant.AuthenticationKey);
            _byAuthKey[grant.AuthenticationKey] = grant;
            while (keys.Count > GrantsPerPlayer)
            {
                _byAuthKey.TryRemove(keys.Dequeue(), out _);
            }
        }

        return grant;
    }

    /// <summary>The grant both keys belong to, or null.</summary>
    public SubscriberGrant? Find(string subscribeKey, string authenticationKey)
    {
        if (string.IsNullOrEmpty(authenticationKey) || !_byAuthKey.TryGetValue(authenticationKey, out var grant))
        {
            return null;
        }

        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(subscribeKey ?? ""), Encoding.UTF8.GetBytes(grant.SubscribeKey))
            ? grant
            : null;
    }

    public void Clear()
    {
        lock (_gate)
        {
            _byAuthKey.Clear();
            _byPlayer.Clear();
        }
    }

    private static string NewKey(string prefix) => prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
}
