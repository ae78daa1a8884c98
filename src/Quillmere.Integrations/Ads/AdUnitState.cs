/*
 * Carries one ad unit's format, id and state text to the debugger.
 */
namespace Quillmere.Integrations.Ads;

public sealed record AdUnitState(AdFormat Format, string UnitId, string State);
