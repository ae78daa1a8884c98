using System.Numerics;
using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Physics;

/// <summary>
/// A rectangle that pointer hit tests find. It is centred on the object's position plus <see cref="Offset"/>,
/// both scaled with the object. Among overlapping colliders the higher <see cref="Depth"/> is on top.
/// </summary>
public class BoxCollider2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    /// <summary>Hit priority: higher is nearer the viewer.</summary>
    public virtual int Depth { get; set; }

    /// <summary>Registration order, breaking depth ties: later colliders lie on top.</summary>
    internal long Order { get; set; }

    public virtual RectF WorldBounds
    {
        get
        {
            var scale = SceneObject.LossyScale;
            var size = new Vector2(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y));
            return RectF.FromCenter(SceneObject.TransformPoint(Offset), size);
        }
    }

    /// <summary>Whether a world point hits the collider; widgets narrow this to their visible (unclipped) area.</summary>
    public virtual bool ContainsWorldPoint(Vector2 world) => WorldBounds.Contains(world);

    protected internal override void OnEnable() => Host.Colliders.Add(this);

    protected internal override void OnDisable() => Host.Colliders.Remove(this);
}
