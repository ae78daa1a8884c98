/*
 * Account records and the checks made on them: which logins an account has, which scopes it holds,
 * and which account a stored token belongs to. The list fields of User may be null, and each check
 * treats null as having none. UserBundle pairs a User with its token and compares by account id
 * alone, so a hash set holds one bundle per account.
 */
namespace Core.Platform.SDK.Auth;

public enum AuthThirdParty
{
    Facebook = 0,
    Apple = 1,
    Google = 2,
}

public static class AuthThirdPartyMethods
{
    /// <summary>
    /// The names matched against thirdPartyAppAssociations. A value outside the enum gives null,
    /// which HasThirdPartyAssociation turns into false.
    /// </summary>
    public static string? GetString(this AuthThirdParty thirdParty) => thirdParty switch
    {
        AuthThirdParty.Facebook => "facebook",
        AuthThirdParty.Apple => "apple",
        AuthThirdParty.Google => "google",
        _ => null,
    };
}

/// <summary>The account record of "/basic/accounts/me".</summary>
public sealed class User
{
    public long id;
    public string? email;
    public string? language;
    public List<string>? scopes;
    public List<string>? thirdPartyAppAssociations;

    public bool HasTWCredentials() => !string.IsNullOrEmpty(email);

    public bool HasThirdPartyAssociation(AuthThirdParty thirdParty) =>
        thirdPartyAppAssociations is not null && thirdParty.GetString() is { } name && thirdPartyAppAssociations.Contains(name);

    public bool HasAnyCredentials() => HasTWCredentials() || thirdPartyAppAssociations is { Count: > 0 };

    /// <summary>
    /// The scope "*" grants every scope: an account holding only "*" passes for any name.
    /// </summary>
    public bool HasScope(string scope) => scopes is not null && (scopes.Contains(scope) || scopes.Contains("*"));
}

/// <summary>An account of the device with its token; bundles of the same account are equal.</summary>
public sealed class UserBundle(User user, TokenResponse token) : IEquatable<UserBundle>
{
    public User User { get; } = user;

    public TokenResponse Token { get; } = token;

    /// <summary>
    /// The token is left out, so adding a bundle with a newer token to a set that already has the
    /// account changes nothing; remove the old one first.
    /// </summary>
    public bool Equals(UserBundle? other) => other is not null && other.User.id == User.id;

    public override bool Equals(object? obj) => Equals(obj as UserBundle);

    /// <summary>
    /// Must use the same id as Equals. Changing User.id while the bundle sits in a hash set would
    /// make it unfindable there.
    /// </summary>
    public override int GetHashCode() => User.id.GetHashCode();
}

public sealed class AvailabilityResponse
{
    public bool available;
}

/// <summary>The body of a password login.</summary>
public sealed class LoginPasswordRequest
{
    public string grant_type = "password";
    public string username = "";
    public string password = "";
    public bool customerScoped;
}
