/*
 * Builds reply bodies as strings: one fixed XML error text, and JSON objects made by small methods
 * that hand their member list to Write. Write opens and closes the object around that list, so a
 * method names only its own members. The order of the calls in each method is the order of the
 * members in the reply. Null rows are turned into empty texts, zeros or an empty array, so the set
 * of members stays the same.
 */
using System.Text;
using System.Text.Json;
using Quillmere.LocalServices.Storage;

namespace Quillmere.LocalServices.Publisher;

/// <summary>Reply bodies, written member by member in the order the client's records declare them.</summary>
internal static class Wire
{
    public const string NoSuchKeyBody =
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Error><Code>NoSuchKey</Code><Message>The specified key does not exist.</Message></Error>";

    private static string Write(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        // The inner block ends before the buffer is read because disposing the writer flushes it;
        // read any earlier, the text could lack its end.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The error member is left out when error is null, but an empty string is still written.
    /// </summary>
    public static string Simple(bool success, string? error = null) => Write(w =>
    {
        w.WriteBoolean("success", success);
        if (error is not null)
        {
            w.WriteString("error", error);
        }
    });

    public static string MinimumBuild(int build) => Write(w =>
    {
        w.WriteBoolean("success", true);
        w.WriteNumber("minimumBuild", build);
    });

    /// <summary>
    /// A missing row still answers success, with recordExists false, 0 coins and empty texts, so
    /// "no record" is told apart from a failure.
    /// </summary>
    public static string UserRecord(UserRow? row) => Write(w =>
    {
        w.WriteBoolean("success", true);
        w.WriteString("error", "");
        w.WriteBoolean("recordExists", row is not null);
        w.WriteNumber("coins", row?.Coins ?? 0);
        w.WriteString("statsData", row?.StatsData ?? "");
        w.WriteString("puzzleStatusData", row?.PuzzleStatusData ?? "");
        w.WriteString("anonymousUserId", row?.AnonymousUserId ?? "");
        w.WriteStartArray("rewardIds");
        foreach (var id in row?.RewardIds ?? [])
        {
            w.WriteStringValue(id);
        }

        w.WriteEndArray();
        w.WriteString("userAchievementsData", row?.UserAchievementsData ?? "");
        w.WriteString("bonusPuzzleStatusData", row?.BonusPuzzleStatusData ?? "");
        w.WriteString("identityData", row?.IdentityData ?? "");
        w.WriteString("subscriptionData", row?.SubscriptionData ?? "");
    });

    public static string Coins(CoinResult result) => Write(w =>
    {
        w.WriteBoolean("success", result.Success);
        // TooManyRewards has no arm of its own and goes out as "Refused". A refusal still carries
        // the balance that the result holds.
        w.WriteString("error", result.Refusal switch
        {
            CoinRefusal.None => "",
            CoinRefusal.NoRecord => "No user record",
            CoinRefusal.Overdrawn => "Insufficient coins",
            CoinRefusal.TooMany => "Balance limit reached",
            CoinRefusal.OtherOwner => "Transaction belongs to another user",
            _ => "Refused",
        });
        w.WriteNumber("coins", result.Coins);
        w.WriteNumber("transactionCount", result.TransactionCount);
    });

    /// <summary>
    /// Has the same four members as Coins, for an error that comes without a CoinResult.
    /// </summary>
    public static string CoinError(string error) => Write(w =>
    {
        w.WriteBoolean("success", false);
        w.WriteString("error", error);
        w.WriteNumber("coins", 0);
        w.WriteNumber("transactionCount", 0);
    });

    public static string Voucher(VoucherRow? voucher) => Write(w =>
    {
        w.WriteBoolean("success", voucher is not null);
        w.WriteString("expirationDate", voucher?.ExpirationDate ?? "");
        w.WriteNumber("coins", voucher?.Coins ?? 0);
    });
}
