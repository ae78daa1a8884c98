using Quillmere.Engine;

namespace Crossword.Solving;

/// <summary>Drives a <see cref="SolvingState"/> with the host's scaled frame time: the solving clock and the next-word pause.</summary>
public sealed class SolvingClock : Component
{
    public SolvingState? State { get; set; }

    protected override void Update()
    {
        if (State is not { } state)
        {
            return;
        }

        state.Tick(Clock.DeltaTime);

        // The window host sleeps when nothing asks for a frame; a pause or a delayed check must still end on its own.
        if (state.HasTimersRunning)
        {
            Host.RequestFrame();
        }
    }
}
