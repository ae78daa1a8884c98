using Quillmere.Engine;

namespace Components.Tutorial;

/// <summary>
/// One coach-mark page: the box that slides up from below the screen with its buttons inside, the marker of its
/// resting place, and the arrows that fly out of it to the markers of what they point at. The box's parent is the
/// page's root; arrows and markers lie beside the box under that root, so their local positions share one space.
/// </summary>
public sealed class TutorialPage
{
    public required SceneObject Box { get; init; }

    public required SceneObject BoxEnd { get; init; }

    public IReadOnlyList<SceneObject> Arrows { get; init; } = [];

    /// <summary>One marker a arrow, in the same order.</summary>
    public IReadOnlyList<SceneObject> ArrowsEnd { get; init; } = [];

    public SceneObject Root => Box.Parent!;
}
