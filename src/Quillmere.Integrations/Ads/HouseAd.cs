namespace Quillmere.Integrations.Ads;

/// <summary>One of the game's own ads: what it says, the picture it shows (a texture of the resources) and its button's caption.</summary>
public sealed record HouseAd(string Kicker, string Headline, string Body, string Image, string Action);
