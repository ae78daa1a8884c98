using Quillmere.Engine.Platform;
using System.Globalization;
using Core.Hosting;
using Core.Platform.SDK;
using Core.Platform.SDK.AccountManagement;
using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Menus;
using Managers;

namespace TwickExtensions.AccountManagement;

/// <summary>
/// The account screens' questions answered by this app: whether an account is linked to the social network is the
/// publisher service's to say (the SDK account itself knows nothing of it), and an account change first forgets the
/// social login of the account before.
/// </summary>
public sealed class MWAccountManagementAdapter : AccountManagementAdapter
{
    public const string LOOKUP_ERROR = "Error while attempting to FetchUserIdFromTarnwickId";
    public const string SEARCH_ERROR = "Error while attempting to FetchDoesFacebookRecordExistForPartialMWID";

    /// <summary>The publisher client; the controller's when not given.</summary>
    public MWApiManager? Api { get; set; }

    public override Promise<bool> DoesUserHaveThirdParty(User user, AuthThirdParty thirdParty)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (thirdParty != AuthThirdParty.Facebook)
        {
            return base.DoesUserHaveThirdParty(user, thirdParty);
        }

        var answer = new Promise<bool>();
        MWApiManager? api = Api ?? (GameController.HasInstance ? GameController.Instance.mwApiMgr : null);
        if (api is null)
        {
            answer.CompleteError(Failure(LOOKUP_ERROR));
            return answer;
        }

        api.FetchUserIdFromTarnwickId(
            publisherId =>
            {
                if (string.IsNullOrEmpty(publisherId))
                {
                    answer.CompleteSuccess(false);
                    return;
                }

                api.FetchDoesFacebookRecordExistForPartialMWID(publisherId, answer.CompleteSuccess, () => answer.CompleteError(Failure(SEARCH_ERROR)));
            },
            () => answer.CompleteError(Failure(LOOKUP_ERROR)),
            user.id.ToString(CultureInfo.InvariantCulture));
        return answer;
    }

    public override Promise<string> HandleUserChange(MenuManagementBehaviour menuManager, User user)
    {
        FacebookManager.Instance.ClearFBIdentity();
        return base.HandleUserChange(menuManager, user);
    }

    private static ErrorCode Failure(string text)
    {
        HostServices.Logger.Error(text);
        return new ErrorCode(new PlatformError { message = text });
    }
}
