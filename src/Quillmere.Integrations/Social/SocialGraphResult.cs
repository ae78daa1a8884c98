namespace Quillmere.Integrations.Social;

/// <summary>
/// A Graph reply: an error text, or the reply's values by name ("id", "name", "email"), or for a picture request
/// the picture as a PNG file (null when the reply carried none).
/// </summary>
public sealed record SocialGraphResult(string? Error, IReadOnlyDictionary<string, string> Values, byte[]? Picture = null)
{
    public static SocialGraphResult Failed(string error) => new(error, new Dictionary<string, string>());
}
