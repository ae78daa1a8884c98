using Core.Serialization.SmallerJSON;

namespace Managers;

/// <summary>The ties between the publisher id and the other accounts, carried as JSON text in the user record.</summary>
public sealed class IdentityData
{
    /// <summary>The platform-SDK user id (decimal text).</summary>
    public string twid { get; set; } = string.Empty;

    /// <summary>Lets another device log in to the same SDK account.</summary>
    public string twRefreshToken { get; set; } = string.Empty;

    /// <summary>The social user id; empty without a social link.</summary>
    public string fbid { get; set; } = string.Empty;

    public string ToJson()
    {
        var members = new ArrayDict(3)
        {
            { nameof(twid), twid ?? string.Empty },
            { nameof(twRefreshToken), twRefreshToken ?? string.Empty },
            { nameof(fbid), fbid ?? string.Empty },
        };
        return Json.Serialize(members);
    }

    /// <summary>Parses the text; null when it is empty, not a JSON object, or a member is not a text.</summary>
    public static IdentityData? FromJson(string? text)
    {
        if (Json.Deserialize(text) is not ArrayDict members)
        {
            return null;
        }

        var reader = new PublisherWireReader(members);
        try
        {
            return new IdentityData
            {
                twid = reader.Text(nameof(twid)),
                twRefreshToken = reader.Text(nameof(twRefreshToken)),
                fbid = reader.Text(nameof(fbid)),
            };
        }
        catch (PublisherWireException)
        {
            return null;
        }
    }
}
