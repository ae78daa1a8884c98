using System.Text.Json;
using System.Text.Json.Serialization;
using Quillmere.Engine.Platform;

namespace Quillmere.Integrations.Ads;

/// <summary>
/// The ads the desktop SDK serves: the game's own, for its puzzles, from a resource
/// (<code>{"ads": [{"kicker", "headline", "body", "image", "action"}]}</code>), taken in turn.
/// </summary>
public sealed class HouseAds
{
    public const string Resource = "Ads/house-ads.json";

    private readonly List<HouseAd> _ads;
    private int _next;

    public HouseAds(IEnumerable<HouseAd> ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        _ads = [.. ads];
        if (_ads.Count == 0)
        {
            throw new ArgumentException("There must be at least one ad", nameof(ads));
        }
    }

    public IReadOnlyList<HouseAd> All => _ads;

    /// <summary>The ads of the resource; null, with the reason logged, when it is missing or not whole.</summary>
    public static HouseAds? Read(IResources resources, ILogger logger, string path = Resource)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(logger);
        if (resources.ReadText(path) is not { } text)
        {
            logger.Warning($"The house ads '{path}' are missing");
            return null;
        }

        try
        {
            var file = JsonSerializer.Deserialize<AdFile>(text);
            if (file?.Ads is not { Count: > 0 } ads || ads.Any(a => a is not { Kicker: not null, Headline.Length: > 0, Body: not null, Image.Length: > 0, Action.Length: > 0 }))
            {
                throw new InvalidDataException("Every house ad needs a headline, a body, a picture and a button");
            }

            return new HouseAds(ads.Select(a => new HouseAd(a!.Kicker!, a.Headline!, a.Body!, a.Image!, a.Action!)));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            logger.Warning($"The house ads '{path}' do not read", e);
            return null;
        }
    }

    /// <summary>The next ad in turn.</summary>
    public HouseAd Next()
    {
        var ad = _ads[_next];
        _next = (_next + 1) % _ads.Count;
        return ad;
    }

    private sealed record AdFile([property: JsonPropertyName("ads")] List<AdEntry?>? Ads);

    private sealed record AdEntry(
        [property: JsonPropertyName("kicker")] string? Kicker,
        [property: JsonPropertyName("headline")] string? Headline,
        [property: JsonPropertyName("body")] string? Body,
        [property: JsonPropertyName("image")] string? Image,
        [property: JsonPropertyName("action")] string? Action);
}
