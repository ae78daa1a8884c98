namespace Core.Platform.SDK.Tournaments;

/// <summary>The colour roles a tournament screen defines.</summary>
public enum TournamentColorClass
{
    Primary = 0,
    Secondary = 1,
    Accent = 2,
    Background = 3,
}
