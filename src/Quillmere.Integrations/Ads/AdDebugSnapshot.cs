namespace Quillmere.Integrations.Ads;

/// <summary>What the mediation debugger shows: each unit with its state, and the latest reports, newest first.</summary>
public sealed record AdDebugSnapshot(IReadOnlyList<AdUnitState> Units, IReadOnlyList<string> LastEvents);
