using System.Numerics;
using Quillmere.Engine.Cameras;

namespace Quillmere.Engine.Physics;

/// <summary>One hit: the collider, the camera that saw it and the point in that camera's world.</summary>
public readonly record struct Hit(BoxCollider2D Collider, Camera Camera, Vector2 WorldPoint)
{
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>The enabled colliders of a host and hit tests against them, standing in for ray casts.</summary>
public sealed class ColliderSet
{
    public const int AllLayers = ~0;

    private readonly GameHost _host;
    private readonly List<BoxCollider2D> _colliders = [];
    private long _nextOrder;

    internal ColliderSet(GameHost host) => _host = host;

    public int Count => _colliders.Count;

    internal void Add(BoxCollider2D collider)
    {
        collider.Order = _nextOrder++;
        _colliders.Add(collider);
    }

    internal void Remove(BoxCollider2D collider) => _colliders.Remove(collider);

    /// <summary>
    /// Every collider under a screen point on the given layers, topmost first: cameras by depth (highest first),
    /// then colliders by depth, then the most recently enabled.
    /// </summary>
    public List<Hit> HitTestAll(Vector2 screenPoint, int layerMask = AllLayers)
    {
        var hits = new List<Hit>();
        foreach (var camera in _host.Cameras.OrderByDescending(c => c.Depth))
        {
            if (!camera.PixelRect.Contains(screenPoint))
            {
                continue;
            }

            var world = camera.ScreenToWorldPoint(screenPoint);
            int start = hits.Count;
            foreach (var c in _colliders)
            {
                int bit = 1 << c.SceneObject.Layer;
                if ((bit & layerMask & camera.CullingMask) != 0 && c.IsActiveAndEnabled && c.ContainsWorldPoint(world))
                {
                    hits.Add(new Hit(c, camera, world));
                }
            }

            hits.Sort(start, hits.Count - start, TopmostFirst.Instance);
        }

        return hits;
    }

    /// <summary>The topmost collider under a screen point, or null.</summary>
    public Hit? HitTest(Vector2 screenPoint, int layerMask = AllLayers)
    {
        var all = HitTestAll(screenPoint, layerMask);
        return all.Count > 0 ? all[0] : null;
    }

    private sealed class TopmostFirst : IComparer<Hit>
    {
        public static readonly TopmostFirst Instance = new();

        public int Compare(Hit a, Hit b)
        {
            int byDepth = b.Collider.Depth.CompareTo(a.Collider.Depth);
            return byDepth != 0 ? byDepth : b.Collider.Order.CompareTo(a.Collider.Order);
        }
    }
}
