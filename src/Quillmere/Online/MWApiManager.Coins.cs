using System.Collections;
using System.Text;
using Quillmere.Engine.Platform;

namespace Managers;

/// <summary>The coin balance held by the service: spends, grants, store transactions, rewards and vouchers.</summary>
public sealed partial class MWApiManager
{
    private const int NotFoundStatus = 404;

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

    /// <summary>
    /// Looks a typed voucher code up; expiry and repeat checks are the caller's. When the service answers that it
    /// knows no such voucher (a voucher reply with success false, as the body of a 200 or a 404), <paramref name="notFound"/>
    /// hears it, so a mistyped code is not mistaken for a lost connection; without it that is a failure too.
    /// </summary>
    public void FetchVoucherRecord(string voucherId, Action<ApiVoucherRecord>? success, Action? failure, Action? notFound = null)
    {
        ArgumentNullException.ThrowIfNull(voucherId);
        StartRoutine(GetVoucherRecord(PublisherQuery.Build("voucher", ("voucherId", voucherId)), success, failure, notFound ?? failure));
    }

    private IEnumerator GetVoucherRecord(string path, Action<ApiVoucherRecord>? success, Action? failure, Action? notFound)
    {
        HttpResponse? reply = null;
        yield return SendWithHeaders(HttpRequest.Get(_settings.ApiUrl + path), r => reply = r);
        bool answered = reply!.IsSuccess || (!reply.IsNetworkError && reply.StatusCode == NotFoundStatus);
        if (!answered)
        {
            Logger.Debug("SimpleGet " + WithoutQuery(path) + " failed: " + Describe(reply));
            failure?.Invoke();
            yield break;
        }

        if (!PublisherWire.TryParse(reply.Text, out ApiVoucherRecord record))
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
            notFound?.Invoke();
        }
    }

    private HttpRequest PostUnused(string pathAndQuery) =>
        HttpRequest.Post(_settings.ApiUrl + pathAndQuery, Encoding.UTF8.GetBytes(UnusedBody), JSON_CONTENT_TYPE);
}
