using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A node of the scene: a name, tag, layer, active flag, ordered children, a 2D transform and components.
/// World coordinates grow rightwards and downwards, like the screen.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;
    private Vector2 _worldPosition;
    private Vector2 _worldScale;
    private long _worldVersion = -1;

    internal SceneObject(GameHost host, string name, Scene scene)
    {
        Host = host;
        Name = name;
        OwnScene = scene;
    }

    public GameHost Host { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer 0–31, matched against camera and hit-test masks.</summary>
    public int Layer
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            field = value;
        }
    }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The children as the list itself, for the engine's walks of every frame (no enumerator boxed per object).</summary>
    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene => Parent?.Scene ?? OwnScene;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? Scene.IsLoaded);

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the call to <see cref="Destroy"/> until the object is gone.</summary>
    public bool IsDestroying { get; private set; }

    internal Scene OwnScene { get; set; }

    // ---- Transform ----

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition != value)
            {
                _localPosition = value;
                Host.TransformMoved();
            }
        }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale != value)
            {
                _localScale = value;
                Host.TransformMoved();
            }
        }
    }

    /// <summary>Position in world coordinates.</summary>
    public Vector2 Position
    {
        get
        {
            UpdateWorldTransform();
            return _worldPosition;
        }

        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Scale in world coordinates (the product of the scales up the chain).</summary>
    public Vector2 LossyScale
    {
        get
        {
            UpdateWorldTransform();
            return _worldScale;
        }
    }

    /// <summary>Maps a point in this object's local space to world space.</summary>
    public Vector2 TransformPoint(Vector2 local) => Position + (local * LossyScale);

    /// <summary>Maps a world point into this object's local space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Vector2 s = LossyScale;
        Vector2 d = world - Position;
        return new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
    }

    /// <summary>
    /// Works the world transform out again when any transform of the host has changed since it was last worked out:
    /// every widget reads its own and its parents' many times a frame, and a walk up the chain each time grows with
    /// the square of the depth.
    /// </summary>
    private void UpdateWorldTransform()
    {
        long version = Host.TransformVersion;
        if (_worldVersion == version)
        {
            return;
        }

        if (Parent is null)
        {
            _worldPosition = _localPosition;
            _worldScale = _localScale;
        }
        else
        {
            Vector2 parentScale = Parent.LossyScale;
            _worldPosition = Parent.Position + (_localPosition * parentScale);
            _worldScale = parentScale * _localScale;
        }

        _worldVersion = version;
    }

    // ---- Hierarchy ----

    public int SiblingIndex
    {
        get => Parent is null ? Scene.IndexOfRoot(this) : Parent._children.IndexOf(this);
        set
        {
            var list = Parent is null ? Scene.Roots : Parent._children;
            int index = Math.Clamp(value, 0, list.Count - 1);
            list.Remove(this);
            list.Insert(index, this);
            Host.RequestRedraw();
        }
    }

    /// <summary>Creates an empty child at the end of the children.</summary>
    public SceneObject CreateChild(string name) => Host.CreateObject(name, this);

    /// <summary>
    /// Moves the object under a new parent (or to the root of its scene). With <paramref name="keepWorldPosition"/>
    /// the world position stays; otherwise the local position stays.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && (parent == this || parent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException($"'{Name}' cannot be parented under itself or one of its descendants");
        }

        bool wasActive = ActiveInHierarchy;
        Vector2 world = Position;
        Scene scene = Scene;
        if (Parent is null)
        {
            scene.Roots.Remove(this);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        Host.TransformMoved();
        if (parent is null)
        {
            OwnScene = scene;
            scene.Roots.Add(this);
        }
        else
        {
            parent._children.Add(this);
        }

        if (keepWorldPosition)
        {
            Position = world;
        }

        Host.OnActiveInHierarchyMaybeChanged(this, wasActive);
        Host.RequestRedraw();
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        Host.OnActiveInHierarchyMaybeChanged(this, wasActive);
        Host.RequestRedraw();
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names ("Header/Title").</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.Find(c => c.Name == part && !c.IsDestroyed);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Finds the first descendant with the name, depth first.</summary>
    public SceneObject? FindInDescendants(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name && !child.IsDestroyed)
            {
                return child;
            }

            var found = child.FindInDescendants(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>This object and every descendant, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var o in child.SelfAndDescendants())
            {
                yield return o;
            }
        }
    }

    // ---- Components ----

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (for object initialisers).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        _components.Add(component);
        Host.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>()
        where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>The first <typeparamref name="T"/> of each child not being destroyed, in child order: a list's entries after a rebuild.</summary>
    public IEnumerable<T> GetComponentsInLiveChildren<T>()
        where T : class => _children.Where(c => !c.IsDestroying).Select(c => c.GetComponent<T>()).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class =>
        SelfAndDescendants().Where(o => includeInactive || o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>());

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    // ---- Destruction ----

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroying || IsDestroyed)
        {
            return;
        }

        foreach (var o in SelfAndDescendants())
        {
            o.IsDestroying = true;
        }

        Host.ScheduleDestroy(this);
    }

    /// <summary>Destroys every child (and its descendants) at the end of the frame; the object itself stays, for a list to be filled again.</summary>
    public void DestroyChildren()
    {
        foreach (SceneObject child in _children.ToList())
        {
            child.Destroy();
        }
    }

    /// <summary>Keeps the object (a root) alive across scene changes by moving it to the base scene.</summary>
    public void DontDestroyOnLoad() => Host.Scenes.MakePersistent(this);

    internal void SetParentOnCreate(SceneObject parent)
    {
        Parent = parent;
        _worldVersion = -1;
        parent._children.Add(this);
    }

    internal void DetachFromHierarchy()
    {
        if (Parent is null)
        {
            Scene.Roots.Remove(this);
        }
        else
        {
            Parent._children.Remove(this);
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroying = true;
    }

    public override string ToString() => Name;
}
