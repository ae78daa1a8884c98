using Quillmere.Engine;
using Quillmere.Engine.Rendering;

namespace Core.Platform.SDK.Tournaments;

/// <summary>A tournament's screen as its colour constraints see it: one colour per role.</summary>
public class TournamentScreen : Component
{
    private readonly Dictionary<TournamentColorClass, Color> colors = [];

    public Color ColorOf(TournamentColorClass role) => colors.TryGetValue(role, out var color) ? color : new Color(1, 1, 1);

    public void SetColor(TournamentColorClass role, Color color) => colors[role] = color;
}
