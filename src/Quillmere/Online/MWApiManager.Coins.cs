using System.Collections;
using System.Text;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>The coin balance held by the service: spends, grants, store transactions, rewards and vouchers.</summary>
public sealed partial class MWApiManager
{
    /// <summary>Raised with the service's balance whenever a coin reply brings one.</summary>
    public event EventHandler<CoinsUpdatedEventArgs>? CoinsUpdated;

    /// <summary>Spends (negative) or grants coins. A refusal with an error text re-reads the user record before failure is reported.</summary>
    public void UpdateCoinsByAmount(int amount, Action? success, Action? failure) => StartRoutine(PostUserCoins(amount, success, failure));

    private IEnumerator PostUserCoins(int amount, Action? success, Action? failure)
    {
        var request = PostUnused(PublisherQuery.Build("user/coins", ("amount", PublisherQuery.Number(amount))));
        PostUserCoinsApiResponse? record = null;
        yield return Exchange(request, "Parsing JSON in PostUserCoins failed.", (PostUserCoinsApiResponse? r) => record = r);
        if (record is null)
        {
            failure?.Invoke();
        }
        else if (record.success)
        {
            CoinsUpdated?.Invoke(this, new CoinsUpdatedEventArgs(record.coins));
            success?.Invoke();
        }
        else if (record.hasError)
        {
            // The local balance is out of step: the fetched record brings the service's through UserRecordFetched.
            FetchUserRecord(failure, failure);
        }
        else
        {
            failure?.Invoke();
        }
    }

    /// <summary>Credits a store purchase once per store transaction id; success carries the service's transaction count.</summary>
    public void AddTransaction(string transactionId, int amount, Action<int>? success, Action? failure)
    {
        ArgumentException.ThrowIfNullOrEmpty(transactionId);
        var request = PostUnused(PublisherQuery.Build("user/transaction", ("amount", PublisherQuery.Number(amount))));
        StartRoutine(PostUserTransactionOrReward(request, transactionId, success, failure));
    }

    /// <summary>Grants a reward once per reward id.</summary>
    public void AddReward(string rewardId, int amount, Action? success, Action? failure)
    {
        ArgumentException.ThrowIfNullOrEmpty(rewardId);
        var request = PostUnused(PublisherQuery.Build("user/reward", ("amount", PublisherQuery.Number(amount)), ("rewardId", rewardId)));
        StartRoutine(PostUserTransactionOrReward(request, null, _ => success?.Invoke(), failure));
    }

    private IEnumerator PostUserTransactionOrReward(HttpRequest request, string? transactionId, Action<int>? success, Action? failure)
    {
        PostUserCoinsApiResponse? record = null;
        SetupRequestHeadersAndTimeout(request);
        if (transactionId is not null)
        {
            request.Headers[HTTP_HEADER_TRANSACTION_ID] = transactionId;
        }

        yield return Exchange(request, "Parsing JSON in PostUserTransactionOrReward failed.", (PostUserCoinsApiResponse? r) => record = r, keepHeaders: true);
        if (record is not { success: true })
        {
            failure?.Invoke();
            yield break;
        }

        if (record.coins > 0)
        {
            CoinsUpdated?.Invoke(this, new CoinsUpdatedEventArgs(record.coins));
        }

        success?.Invoke(record.transactionCount);
    }

    /// <summary>Looks a typed voucher code up; expiry and repeat checks are the caller's.</summary>
    public void FetchVoucherRecord(string voucherId, Action<ApiVoucherRecord>? success, Action? failure)
    {
        ArgumentNullException.ThrowIfNull(voucherId);
        StartRoutine(SimpleGet(
            PublisherQuery.Build("voucher", ("voucherId", voucherId)),
            body =>
            {
                if (!PublisherWire.TryParse(body, out ApiVoucherRecord record))
                {
                    Logger.Warning("Parsing JSON in FetchVoucherRecord failed.");
                    failure?.Invoke();
                }
                else if (record.success)
                {
                    success?.Invoke(record);
                }
                else
                {
                    failure?.Invoke();
                }
            },
            failure));
    }

    private HttpRequest PostUnused(string pathAndQuery) =>
        HttpRequest.Post(_settings.ApiUrl + pathAndQuery, Encoding.UTF8.GetBytes(UnusedBody), JSON_CONTENT_TYPE);
}
