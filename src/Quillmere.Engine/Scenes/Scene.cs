namespace Quillmere.Engine;

/// <summary>A set of root objects loaded and unloaded together.</summary>
public sealed class Scene
{
    internal Scene(GameHost host, string name, bool isBase)
    {
        Host = host;
        Name = name;
        IsBase = isBase;
    }

    public GameHost Host { get; }

    public string Name { get; }

    /// <summary>The persistent base scene that is never unloaded.</summary>
    public bool IsBase { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal List<SceneObject> Roots { get; } = [];

    /// <summary>Creates an empty root object in this scene.</summary>
    public SceneObject CreateObject(string name) => Host.CreateObject(name, null, this);

    /// <summary>Builds an object from a template under <paramref name="parent"/> (or as a root of this scene).</summary>
    public SceneObject Instantiate(string name, Action<SceneObject> template, SceneObject? parent = null) => Host.Instantiate(name, template, parent, this);

    internal int IndexOfRoot(SceneObject o) => Roots.IndexOf(o);

    public override string ToString() => Name;
}
