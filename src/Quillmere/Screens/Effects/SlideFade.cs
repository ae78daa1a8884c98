using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Components;

/// <summary>
/// Fades a panel that a <see cref="TransitionEffect"/> slides, by its distance from its resting place: it is whole
/// only at rest and already gone by the time it reaches the edge of the frame that clips it, so a turn never shows
/// its content cut in half.
/// </summary>
public sealed class SlideFade : Component
{
    public TransitionEffect? Effect { get; init; }

    public Panel? Target { get; init; }

    /// <summary>How far from its resting place the panel has faded out completely, in its parent's units.</summary>
    public float FadeDistance { get; set; } = 160;

    protected override void LateUpdate()
    {
        if (Effect is null || Target is null)
        {
            return;
        }

        float rest = TransitionEffect.CENTER_POSITION + Effect.OffSetX;
        float away = MathF.Abs(SceneObject.LocalPosition.X - rest);
        float alpha = Math.Clamp(1 - (away / FadeDistance), 0, 1);
        if (Target.Alpha != alpha)
        {
            Target.Alpha = alpha;
        }
    }
}
