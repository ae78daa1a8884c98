/*
 * Turns account operations into HTTP requests and hands them to a shared PlatformRequester, whose
 * promises carry the parsed answers back. Guest creation, refresh, password and third-party logins
 * all post to one token path and yield a TokenResponse, while the account calls work on the user
 * behind a token. The service holds no token itself: a flag on each call decides whether the
 * requester adds the auth header. Constructing the service also registers it on that requester, so
 * the two refer to each other from then on.
 */
namespace Core.Platform.SDK.Auth;

public interface IAuthService
{
    Promise<User> GetUser(TokenResponse token);

    Promise<bool> IsEmailAvailable(string email);

    Promise<bool> IsThirdPartyAvailable(AuthThirdParty thirdParty, string token);

    Promise<TokenResponse> CreateUser();

    Promise<TokenResponse> LoginRefreshToken(string refreshToken);

    /// <summary>
    /// mergeGamerTagToAccount is not a field of the request: it decides whether the login goes out
    /// with the current player's auth header.
    /// </summary>
    Promise<TokenResponse> Login(string username, string password, bool mergeGamerTagToAccount, bool customerScoped);

    Promise<TokenResponse> LoginThirdParty(AuthThirdParty thirdParty, string thirdPartyToken, bool includeAuthHeader);

    /// <summary>Gives the account e-mail credentials; an account that has a password already must send it as oldPassword.</summary>
    Promise<User> RegisterTWCredentials(string email, string password, string? oldPassword = null);

    Promise<User> RegisterThirdPartyCredentials(AuthThirdParty thirdParty, string accessToken);

    Promise<EmptyResponse> IssuePasswordUpdate(string email);

    Promise<EmptyResponse> ConfirmPasswordUpdate(string code, string newPassword);
}

/// <summary>The account and token calls of the backend.</summary>
public sealed class AuthService : IAuthService
{
    private const string TokenPath = "/basic/auth/token";
    private const string MePath = "/basic/accounts/me";

    private readonly PlatformRequester requester;

    public AuthService(PlatformRequester requester)
    {
        this.requester = requester ?? throw new ArgumentNullException(nameof(requester));
        // Runs after the null check above, so a null requester throws ArgumentNullException. A
        // second service built on the same requester takes the first one's place here.
        requester.AuthService = this;
    }

    public Promise<User> GetUser() => requester.Request<User>(Method.GET, MePath, null, true, null, useCache: true);

    /// <summary>
    /// Reads the account of the given token rather than the requester's current one, by sending
    /// through what WithAccessToken returns. This allows a user to be looked up before that token
    /// is made current.
    /// </summary>
    public Promise<User> GetUser(TokenResponse token) =>
        requester.WithAccessToken(token).Request<User>(Method.GET, MePath, null, true, null, useCache: true);

    /// <summary>
    /// Sent without the auth header. Escaping keeps the address one query value: a "+" goes out as
    /// "%2B" instead of being read as a space. A null email asks about an empty one.
    /// </summary>
    public Promise<bool> IsEmailAvailable(string email) =>
        requester.Request<AvailabilityResponse>(Method.GET, "/basic/accounts/available?email=" + Uri.EscapeDataString(email ?? ""), null, false)
            .Map(r => r.available);

    public Promise<bool> IsThirdPartyAvailable(AuthThirdParty thirdParty, string token) =>
        requester.Request<AvailabilityResponse>(Method.GET,
                "/basic/accounts/available/third-party?thirdParty=" + thirdParty.GetString() + "&token=" + Uri.EscapeDataString(token ?? ""), null, false)
            .Map(r => r.available);

    public Promise<TokenResponse> CreateUser() =>
        requester.RequestForm<TokenResponse>(TokenPath, new Dictionary<string, string> { ["grant_type"] = "guest" }, false);

    /// <summary>
    /// The refresh token in the form is the credential, so no auth header is sent; a null token
    /// goes out as an empty field.
    /// </summary>
    public Promise<TokenResponse> LoginRefreshToken(string refreshToken) =>
        requester.RequestForm<TokenResponse>(TokenPath, new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = refreshToken ?? "",
        }, false);

    /// <summary>
    /// Unlike the other token calls, this one posts a request object rather than a form, and its
    /// last argument is the auth header flag.
    /// </summary>
    public Promise<TokenResponse> Login(string username, string password, bool mergeGamerTagToAccount, bool customerScoped) =>
        requester.Request<TokenResponse>(Method.POST, TokenPath,
            new LoginPasswordRequest { username = username ?? "", password = password ?? "", customerScoped = customerScoped },
            mergeGamerTagToAccount);

    public Promise<TokenResponse> LoginThirdParty(AuthThirdParty thirdParty, string thirdPartyToken, bool includeAuthHeader) =>
        requester.RequestForm<TokenResponse>(TokenPath, new Dictionary<string, string>
        {
            ["grant_type"] = "third_party",
            ["third_party"] = thirdParty.GetString() ?? "",
            ["token"] = thirdPartyToken ?? "",
        }, includeAuthHeader);

    /// <summary>
    /// Only a null oldPassword leaves the field out; an empty string is still sent as oldPassword.
    /// </summary>
    public Promise<User> RegisterTWCredentials(string email, string password, string? oldPassword = null)
    {
        var form = new Dictionary<string, string>
        {
            ["email"] = email ?? "",
            ["password"] = password ?? "",
        };

        // A guest's first credentials have no old password; replacing them needs it.
        if (oldPassword is not null)
        {
            form["oldPassword"] = oldPassword;
        }

        return requester.RequestForm<User>("/basic/accounts/register", form, true);
    }

    /// <summary>
    /// Uses the path GetUser reads, so the PUT method is what makes it attach a third-party login
    /// to the signed-in account.
    /// </summary>
    public Promise<User> RegisterThirdPartyCredentials(AuthThirdParty thirdParty, string accessToken) =>
        requester.RequestForm<User>(MePath, new Dictionary<string, string>
        {
            ["thirdParty"] = thirdParty.GetString() ?? "",
            ["token"] = accessToken ?? "",
        }, Method.PUT, true);

    public Promise<EmptyResponse> IssuePasswordUpdate(string email) =>
        requester.RequestForm<EmptyResponse>("/basic/accounts/password-update/init", new Dictionary<string, string> { ["email"] = email ?? "" }, true);

    public Promise<EmptyResponse> ConfirmPasswordUpdate(string code, string newPassword) =>
        requester.RequestForm<EmptyResponse>("/basic/accounts/password-update/confirm", new Dictionary<string, string>
        {
            ["code"] = code ?? "",
            ["newPassword"] = newPassword ?? "",
        }, true);
}
