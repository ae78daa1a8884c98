using Quillmere.Engine;

namespace Crossword.Solving;

/// <summary>Drives a <see cref="SolvingState"/> with the host's scaled frame time: the solving clock and the next-word pause.</summary>
public sealed class SolvingClock : Component
{
    public SolvingState? State { get; set; }

    protected override void Update() => State?.Tick(Clock.DeltaTime);
}
