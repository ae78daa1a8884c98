/*
 * Reads, creates and updates the player's record on the publisher service, and keeps the links
 * from Facebook and SDK account ids to the publisher id. The public methods start routines that
 * send through the shared request helpers and end in a success or failure callback. A fetched
 * record passes through IdentityManager's reconciliation before listeners hear of it, and creating
 * a record is followed by linking the Facebook id and then the SDK id. The publisher id travels in
 * the standard headers, while request paths and bodies carry the other ids and the data. The time
 * of the last good fetch limits how often an anonymous player's record is re-read.
 */
using System.Collections;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;

namespace Managers;

/// <summary>The user record and the links between publisher ids and other account ids.</summary>
public sealed partial class MWApiManager
{
    /// <summary>An anonymous player's record is re-read at most this often through <see cref="FetchUserRecord"/>.</summary>
    public static readonly TimeSpan AnonymousFetchInterval = TimeSpan.FromHours(1);

    /// <summary>UTC time of the last GET user that parsed; the minimum until the first one.</summary>
    private DateTime _userRecordLastFetchedAt = DateTime.MinValue;

    /// <summary>Raised once per successful GET user, after reconciliation and before the fetch's success callback.</summary>
    public event EventHandler<UserRecordFetchedEventArgs>? UserRecordFetched;

    public void FetchUserRecord(Action? success, Action? failure)
    {
        // The first call passes because the stamp starts at the minimum date. After a read at
        // 12:00, an anonymous call at 12:59 reports success with no request and no
        // UserRecordFetched event, while one at 13:00 asks the service again, since a full hour is
        // no longer less than the interval. Players who are not anonymous skip this check.
        if (IdentityManager.Instance.IsUserAnonymous() && Clock.UtcNow - _userRecordLastFetchedAt < AnonymousFetchInterval)
        {
            success?.Invoke();
            return;
        }

        StartRoutine(GetUserRecord(_ => success?.Invoke(), failure));
    }

    /// <summary>
    /// Skips the anonymous interval, because the flag passed to success comes from the record in a
    /// real reply.
    /// </summary>
    public void FetchUserRecordWithExistence(Action<bool>? success, Action? failure) => StartRoutine(GetUserRecord(success, failure));

    /// <summary>
    /// Shared by the public fetches and the identity switch. Success receives recordExists, so a
    /// reply that reads well but holds no stored record still counts as a successful fetch.
    /// </summary>
    private IEnumerator GetUserRecord(Action<bool>? success, Action? failure)
    {
        ApiUserRecord? record = null;
        yield return Exchange(HttpRequest.Get(_settings.ApiUrl + "user"), "Parsing JSON in GetUserRecord failed.", (ApiUserRecord? r) => record = r);
        // The pattern covers both a null record (transport, status or parsing failed) and a reply
        // whose success is false.
        if (record is not { success: true })
        {
            failure?.Invoke();
            yield break;
        }

        // Stamped only after a good reply, so a failed request does not hold back an anonymous
        // player's next attempt.
        _userRecordLastFetchedAt = Clock.UtcNow;

        // Reconciliation may await the SDK, which might never answer or might stop on an error; either way the
        // fetch still ends, as a failure, once and only once.
        var args = new UserRecordFetchedEventArgs(record);
        // Turns the two callbacks into one awaitable result. TrySetResult lets the first answer
        // win; a second or late one is ignored, where SetResult would throw.
        var reconciliation = new TaskCompletionSource<bool>();
        IdentityManager.Instance.OnUserRecordFetched(this, args, () => reconciliation.TrySetResult(true), _ => reconciliation.TrySetResult(false));
        yield return Wait.ForTask(reconciliation.Task, _settings.ReconciliationTimeout);
        // IsCompleted is tested first because reading Result on an unfinished task would block the
        // thread. A timeout and a reported error both end here, and UserRecordFetched is not
        // raised.
        if (!reconciliation.Task.IsCompleted || !reconciliation.Task.Result)
        {
            if (!reconciliation.Task.IsCompleted)
            {
                Logger.Error("User record reconciliation did not finish in time");
            }

            failure?.Invoke();
            yield break;
        }

        UserRecordFetched?.Invoke(this, args);
        success?.Invoke(record.recordExists);
    }

    public void CreateUserRecord(Action? success, Action? failure)
    {
        var body = new ApiUserRecord
        {
            coins = _sources.CurrentCoins,
            identityData = IdentityManager.Instance.GetJsonData(),
        };
        // The linking steps start only after the service has confirmed the new record, so a
        // failure reported from them can come when the record already exists.
        StartRoutine(SimplePost("user/new", PublisherWire.Write(body), () => AfterUserRecordCreated(success, failure), failure));
    }

    /// <summary>
    /// Runs the links one after another through nested callbacks: Facebook, then the SDK id, then
    /// the stat, then success. The first step that fails ends the chain and calls failure.
    /// </summary>
    private void AfterUserRecordCreated(Action? success, Action? failure) =>
        AddFacebookIdIfAvailable(
            () => AddTWIDLookupRecord(
                () =>
                {
                    IdentityManager.Instance.Twick.RecordMWIDStat();
                    success?.Invoke();
                },
                failure),
            failure);

    public void UpdateUserData(Action? success, Action? failure)
    {
        // The body is gathered and serialised during the call, so later local changes wait for the
        // next update. Identity data is left empty until the SDK is initialised.
        var body = new ApiUserRecord
        {
            anonymousUserId = IdentityManager.anonymousUserId,
            statsData = _sources.GetStatsJson(),
            puzzleStatusData = _sources.MergeDailyAndSecondJson(),
            bonusPuzzleStatusData = _sources.GetBonusPuzzleStatusJson(),
            userAchievementsData = _sources.GetUserAchievementsJson(),
            identityData = IdentityManager.Instance.Twick.IsTarnforgeInitialized ? IdentityManager.Instance.GetJsonData() : string.Empty,
        };
        StartRoutine(SimplePost(
            "user/data",
            PublisherWire.Write(body),
            () =>
            {
                Logger.Info("User data stored on the publisher service");
                success?.Invoke();
            },
            failure));
    }

    /// <summary>Replaces the service's list of granted rewards. The path keeps its leading slash, as the service expects.</summary>
    public void UpdateAllRewards(IEnumerable<string> rewardList, Action? success, Action? failure)
    {
        ArgumentNullException.ThrowIfNull(rewardList);
        // Copies the sequence now, so it is enumerated once and later changes by the caller do not
        // reach the request.
        var body = new ApiRewardsRecord { rewardIds = [.. rewardList] };
        StartRoutine(SimplePost("/user/rewards", PublisherWire.Write(body), success, failure));
    }

    public void FetchUserIdFromTarnwickId(Action<string>? success, Action? failure, string? otherId) =>
        StartRoutine(GetMWUserIdFromOtherId(OTHER_ID_PARAM_NAME_TARNWICK, otherId, success, failure));

    public void FetchUserIdFromFacebookId(Action<string>? success, Action? failure, string? otherId) =>
        StartRoutine(GetMWUserIdFromOtherId(OTHER_ID_PARAM_NAME_FACEBOOK, otherId, success, failure));

    private IEnumerator GetMWUserIdFromOtherId(string otherIdParamName, string? otherId, Action<string>? success, Action? failure)
    {
        // A caller without an id gets the current account's. If that is empty too, the lookup
        // yields null and failure is called without a request.
        if (string.IsNullOrEmpty(otherId))
        {
            otherId = otherIdParamName == OTHER_ID_PARAM_NAME_FACEBOOK
                ? IdentityManager.Instance.Social.GetFBUserId()
                : IdentityManager.Instance.Twick.GetTwickId();
        }

        string? linked = null;
        yield return LookUpLinkedUserId(otherIdParamName, otherId, h => linked = h);
        if (linked is null)
        {
            failure?.Invoke();
        }
        else
        {
            success?.Invoke(linked);
        }
    }

    /// <summary>The publisher id linked to another account id ("" when none is linked), or null when there is no id to look up or the lookup failed.</summary>
    private IEnumerator LookUpLinkedUserId(string otherIdParamName, string? otherId, Action<string?> done)
    {
        if (string.IsNullOrEmpty(otherId))
        {
            done(null);
            yield break;
        }

        yield return LookUpUserId(PublisherQuery.Build("userid", (otherIdParamName, otherId)), done);
    }

    /// <summary>The "mw-userId" reply header of a 2xx reply (empty when nothing is linked), else null.</summary>
    private IEnumerator LookUpUserId(string pathAndQuery, Action<string?> done)
    {
        HttpResponse? reply = null;
        yield return SendWithHeaders(HttpRequest.Get(_settings.ApiUrl + pathAndQuery), r => reply = r);
        // Three outcomes must stay apart: an id means linked, an empty value means nothing is
        // linked, and null means failure. A 2xx reply that lacks the header also gives null.
        done(reply!.IsSuccess && reply.Headers.TryGetValue(HTTP_HEADER_USERID, out string? value) ? value.Trim() : null);
    }

    public void AddFacebookIdIfAvailable(Action? success, Action? failure)
    {
        IFBIdentityManager social = IdentityManager.Instance.Social;
        // Having no Facebook login is a normal case and reports success, which lets the steps
        // after record creation go on to the SDK link.
        if (social.IsLoggedIn && social.GetFBUserId() is { Length: > 0 } fbId)
        {
            StartRoutine(PutUserId(OTHER_ID_PARAM_NAME_FACEBOOK, fbId, success, failure));
        }
        else
        {
            success?.Invoke();
        }
    }

    /// <summary>Makes the service map the current SDK id to the current publisher id; an existing link elsewhere is never moved.</summary>
    public void AddTWIDLookupRecord(Action? success, Action? failure)
    {
        ITwickIdentityManager twick = IdentityManager.Instance.Twick;
        // The null id at the end of this call makes the lookup use the current SDK id.
        FetchUserIdFromTarnwickId(
            linked =>
            {
                string twId = twick.GetTwickId();
                if (linked.Length == 0)
                {
                    if (twick.IsTarnforgeInitialized && twId.Length > 0)
                    {
                        // The query names only the SDK id; the publisher id it is linked to is the
                        // one in the request's user id header.
                        StartRoutine(PutUserId(OTHER_ID_PARAM_NAME_TARNWICK, twId, success, failure));
                    }
                    else
                    {
                        failure?.Invoke();
                    }
                }
                else if (linked == IdentityManager.userId)
                {
                    // The link is already right, so repeating the call sends no PUT.
                    success?.Invoke();
                }
                else
                {
                    Logger.Error("TWID lookup Record Exists to an Existing MW id.  TWID: " + twId + "  Found" + linked + "  Expected " + IdentityManager.userId);
                    failure?.Invoke();
                }
            },
            failure,
            null);
    }

    /// <summary>Adopts the publisher id linked to another account id, or starts a fresh identity when an SDK id has none.</summary>
    public void StartUpdateUserIdentityFromOtherId(string otherIdParamName, string otherId, Action? success, Action? failure)
    {
        ArgumentNullException.ThrowIfNull(otherIdParamName);
        StartRoutine(UpdateIdentityUserIdFromOtherId(otherIdParamName, otherId, success, failure));
    }

    private IEnumerator UpdateIdentityUserIdFromOtherId(string otherIdParamName, string? otherId, Action? success, Action? failure)
    {
        string? linked = null;
        // An empty id is not replaced by the current account's here: it gives null, and failure
        // leaves the identity untouched.
        yield return LookUpLinkedUserId(otherIdParamName, otherId, h => linked = h);
        if (linked is null)
        {
            failure?.Invoke();
            yield break;
        }

        if (linked.Length > 0)
        {
            // The linked id is taken over and the local data cleared before success runs, so the
            // callback sees the new identity.
            IdentityManager.userId = linked;
            IdentityManager.Instance.ClearDataBetweenIdentities();
            success?.Invoke();
            yield break;
        }

        // A Facebook id with no link keeps the current identity and counts as success; only other
        // id types go on to the reset below.
        if (otherIdParamName == OTHER_ID_PARAM_NAME_FACEBOOK)
        {
            success?.Invoke();
            yield break;
        }

        // The reset comes before the fetch so that the record is looked up for the new identity.
        // GetUserRecord is used directly because FetchUserRecord could answer from its interval
        // without asking.
        IdentityManager.Instance.ResetIdentity();

        // A fresh id normally has no record; should the service already hold one, it is adopted as it is.
        yield return GetUserRecord(
            exists =>
            {
                if (exists)
                {
                    success?.Invoke();
                }
                else
                {
                    CreateUserRecord(success, failure);
                }
            },
            failure);
    }

    public void FetchDoesFacebookRecordExistForPartialMWID(string partialMWID, Action<bool>? success, Action? failure) =>
        StartRoutine(DoesRecordTypeExistForPartialMWID(partialMWID, RECORD_TYPE_FACEBOOK, success, failure));

    public void FetchDoesTarnforgeRecordExistForPartialMWID(string partialMWID, Action<bool>? success, Action? failure) =>
        StartRoutine(DoesRecordTypeExistForPartialMWID(partialMWID, RECORD_TYPE_TWUSER, success, failure));

    private IEnumerator DoesRecordTypeExistForPartialMWID(string partialMWID, string recordTypeString, Action<bool>? success, Action? failure)
    {
        // An unknown record type or an empty partial id fails before any request is sent.
        if (recordTypeString is not (RECORD_TYPE_MWUSER or RECORD_TYPE_TWUSER or RECORD_TYPE_FACEBOOK) || string.IsNullOrEmpty(partialMWID))
        {
            failure?.Invoke();
            yield break;
        }

        string? found = null;
        yield return LookUpUserId(PublisherQuery.Build("userid/search", ("partialId", partialMWID), ("recordIdString", recordTypeString)), h => found = h);
        if (found is null)
        {
            failure?.Invoke();
        }
        else
        {
            // An empty id is a valid answer meaning no such record, so it reports false through
            // success rather than failure.
            success?.Invoke(found.Length > 0);
        }
    }
}
