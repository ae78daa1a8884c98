using System.Numerics;
using Quillmere.Engine.UI.Controls;

namespace Quillmere.Engine.UI.Tweens;

/// <summary>
/// Moves the object's local position towards <see cref="Target"/>, covering the same share of the remaining way in
/// every equal slice of time (an exponential approach), so it starts fast and eases in whatever the frame rate.
/// Once within <see cref="Threshold"/> it snaps onto the target, disables itself and calls <see cref="OnFinished"/>.
/// </summary>
public sealed class SpringPosition : Component
{
    private float _strength = 10;

    public Vector2 Target { get; set; }

    /// <summary>Rate of approach per second: after t seconds e^(−Strength·t) of the distance remains.</summary>
    public float Strength
    {
        get => _strength;
        set => _strength = Math.Max(0, value);
    }

    /// <summary>Distance in local units at which the spring counts as settled.</summary>
    public float Threshold { get; set; } = 0.5f;

    public bool IgnoreTimeScale { get; set; }

    /// <summary>Called in order, with this spring, once each time it settles.</summary>
    public CallbackList<SpringPosition> OnFinished { get; } = new();

    /// <summary>Gets or adds the object's spring and sends it to <paramref name="target"/>; earlier callbacks are dropped.</summary>
    public static SpringPosition Begin(SceneObject obj, Vector2 target, float strength)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var spring = obj.GetComponent<SpringPosition>() ?? obj.AddComponent(new SpringPosition());
        spring.Target = target;
        spring.Strength = strength;
        spring.OnFinished.Clear();
        spring.Enabled = true;
        spring.Host.RequestFrame();
        return spring;
    }

    protected internal override void OnEnable() => Host.RequestFrame();

    protected internal override void Update()
    {
        float dt = IgnoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        var position = SceneObject.LocalPosition;
        var next = position + ((Target - position) * (1 - MathF.Exp(-_strength * dt)));
        if (Vector2.Distance(next, Target) <= Threshold)
        {
            SceneObject.LocalPosition = Target;
            Enabled = false;
            OnFinished.Invoke(this, Logger);
            return;
        }

        SceneObject.LocalPosition = next;
        Host.RequestFrame();
    }
}
