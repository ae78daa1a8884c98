using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Avatars;
using Core.Platform.SDK.Menus;
using Core.Platform.SDK.Stats;
using Quillmere.Engine;

namespace Core.Platform.SDK.AccountManagement;

/// <summary>
/// The hooks through which the account screens ask the app about its accounts. The app derives its own adapter and
/// overrides what it answers differently.
/// </summary>
public class AccountManagementAdapter : Component
{
    public const int MinimumPasswordLength = 8;

    /// <summary>The stat that holds the player's display name; a player without one is sent to the e-mail login.</summary>
    public StatObject? DisplayNameStat { get; set; }

    /// <summary>The page of the e-mail login, shown after an account change that left no display name.</summary>
    public Type? EmailLoginPage { get; set; }

    /// <summary>The account's own list of linked logins.</summary>
    public virtual Promise<bool> DoesUserHaveThirdParty(User user, AuthThirdParty thirdParty)
    {
        ArgumentNullException.ThrowIfNull(user);
        return Promise<bool>.Successful(user.HasThirdPartyAssociation(thirdParty));
    }

    /// <summary>
    /// After the account changed: reads its display name, then, while the controller still exists, goes back to the
    /// start page, or (no name, and not the first opening) shows the e-mail login. The result is the name read.
    /// </summary>
    public virtual Promise<string> HandleUserChange(MenuManagementBehaviour menuManager, User user)
    {
        ArgumentNullException.ThrowIfNull(menuManager);
        ArgumentNullException.ThrowIfNull(user);
        var read = ReadDisplayName(user);
        read.Then(name =>
        {
            if (menuManager.IsDestroyed)
            {
                return;
            }

            if (name.Length == 0 && !menuManager.IsFirst && EmailLoginPage is { } login)
            {
                menuManager.Show(login);
            }
            else
            {
                menuManager.GoBackToStart();
            }
        });
        return read;
    }

    /// <summary>A password is strong enough with at least <see cref="MinimumPasswordLength"/> characters, a letter and a digit.</summary>
    public virtual bool IsPasswordStrong(string password) =>
        password is { Length: >= MinimumPasswordLength } && password.Any(char.IsLetter) && password.Any(char.IsDigit);

    /// <summary>The text the screens show for a failed request.</summary>
    public virtual string GetErrorMessage(Exception error) => error switch
    {
        PlatformRequesterException { Error.error: "InvalidCredentialsError" } => "That e-mail and password do not match.",
        PlatformRequesterException { Error.error: "TooManyAttemptsError" } => "Too many tries. Please wait a few minutes.",
        PlatformRequesterException { Error.error: "EmailTakenError" } => "That e-mail already has an account.",
        NoConnectivityException => "An internet connection is required.",
        _ => "Something went wrong. Please try again.",
    };

    public virtual List<AccountAvatar> GetAvailableAvatars() => AvatarConfiguration.Instance.Avatars;

    public virtual AccountAvatar GetDefaultAvatar() => AvatarConfiguration.Instance.Default;

    private Promise<string> ReadDisplayName(User user)
    {
        if (DisplayNameStat is not { } stat)
        {
            return Promise<string>.Successful(string.Empty);
        }

        return Tarnforge.Instance.FlatMap(facade => facade.Stats.GetStats("client", stat.Access.GetString(), "player", user.id))
            .Map(stats => stats.TryGetValue(stat.StatKey, out var name) ? name : stat.DefaultValue);
    }
}
