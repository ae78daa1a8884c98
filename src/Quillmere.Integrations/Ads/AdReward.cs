namespace Quillmere.Integrations.Ads;

/// <summary>What a rewarded ad says it earned: a label and an amount, as the ad unit is set up.</summary>
public sealed record AdReward(string Label, int Amount);
