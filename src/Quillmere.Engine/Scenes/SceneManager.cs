namespace Quillmere.Engine;

/// <summary>
/// Scenes by name. One persistent base scene is always loaded; other scenes are loaded additively beside it,
/// with progress over several frames, and unloaded the same way.
/// </summary>
public sealed class SceneManager
{
    public const string BaseSceneName = "Base";

    /// <summary>Progress a load or unload makes per frame.</summary>
    private const float LoadStep = 0.3f;
    private const float ActivationThreshold = 0.9f;

    private readonly GameHost _host;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneLoadOperation> _operations = [];
    private Action<Scene>? _baseBuilder;
    private bool _baseResetRequested;

    internal SceneManager(GameHost host)
    {
        _host = host;
        BaseScene = new Scene(host, BaseSceneName, isBase: true) { IsLoaded = true };
        _loaded.Add(BaseScene);
    }

    public Scene BaseScene { get; }

    /// <summary>The base scene first, then the loaded scenes in load order.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The most recently loaded scene other than the base, or the base when there is none; new objects go here.</summary>
    public Scene ActiveScene => _loaded.Count > 1 ? _loaded[^1] : BaseScene;

    public bool IsBusy => _operations.Count > 0 || _baseResetRequested;

    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name == BaseSceneName)
        {
            throw new ArgumentException($"'{BaseSceneName}' is the persistent base scene and cannot be registered", nameof(name));
        }

        _builders[name] = builder;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Forgets a scene's builder, so the scene can no longer be loaded (an app built without that screen).</summary>
    public bool Unregister(string name) => _builders.Remove(name);

    /// <summary>Builds the base scene's content now and keeps the builder, so <see cref="ResetBaseScene"/> can build it again.</summary>
    public void BuildBaseScene(Action<Scene> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        _baseBuilder = builder;
        RunBuilder(BaseScene, builder);
    }

    /// <summary>
    /// A full restart of the app's scenes, done at the start of the next frame (never in the middle of one): pending
    /// loads and unloads are dropped, every other scene is unloaded, every object of the base scene (persistent ones
    /// too) is destroyed, and the base scene's builder runs again.
    /// </summary>
    public void ResetBaseScene()
    {
        if (_baseBuilder is null)
        {
            throw new InvalidOperationException("The base scene has no builder to run again; build it with BuildBaseScene");
        }

        _baseResetRequested = true;
        _host.RequestFrame();
    }

    public Scene? GetLoaded(string name) => _loaded.Find(s => s.Name == name);

    /// <summary>Starts loading a registered scene beside the loaded ones. Unknown names throw at once.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        }

        var op = new SceneLoadOperation(name, isUnload: false);
        _operations.Add(op);
        _host.RequestFrame();
        return op;
    }

    /// <summary>Starts unloading a loaded scene; its objects are destroyed when progress completes.</summary>
    public SceneLoadOperation UnloadSceneAsync(string name)
    {
        if (name == BaseSceneName)
        {
            throw new InvalidOperationException("The base scene is never unloaded");
        }

        if (GetLoaded(name) is null && !_operations.Exists(o => !o.IsUnload && o.SceneName == name))
        {
            throw new ArgumentException($"Scene '{name}' is not loaded", nameof(name));
        }

        var op = new SceneLoadOperation(name, isUnload: true);
        _operations.Add(op);
        _host.RequestFrame();
        return op;
    }

    /// <summary>Loads a scene within this call (for tests and tools).</summary>
    public Scene LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        }

        return Build(name, builder);
    }

    /// <summary>Moves a root object into the base scene so it survives scene changes.</summary>
    public void MakePersistent(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            throw new InvalidOperationException($"Only root objects can persist; '{obj.Name}' has a parent");
        }

        if (obj.Scene == BaseScene)
        {
            return;
        }

        obj.Scene.Roots.Remove(obj);
        obj.OwnScene = BaseScene;
        BaseScene.Roots.Add(obj);
    }

    /// <summary>Advances the first pending operation; operations run one after another, in the order asked.</summary>
    internal void Advance()
    {
        if (_baseResetRequested)
        {
            _baseResetRequested = false;
            RebuildBase();
            _host.RequestFrame();
            return;
        }

        if (_operations.Count == 0)
        {
            return;
        }

        var op = _operations[0];
        if (op.IsUnload)
        {
            AdvanceUnload(op);
        }
        else
        {
            AdvanceLoad(op);
        }

        if (op.IsDone)
        {
            _operations.RemoveAt(0);
        }

        _host.RequestFrame();
    }

    private void AdvanceLoad(SceneLoadOperation op)
    {
        if (op.Progress < ActivationThreshold)
        {
            op.Progress = MathF.Min(ActivationThreshold, op.Progress + LoadStep);
            return;
        }

        if (!op.AllowSceneActivation)
        {
            return;
        }

        op.Scene = Build(op.SceneName, _builders[op.SceneName]);
        op.Complete(e => _host.Logger.Log(Platform.LogLevel.Error, $"Scene load handler failed for '{op.SceneName}'", e));
    }

    private void AdvanceUnload(SceneLoadOperation op)
    {
        var scene = op.Scene ?? GetLoaded(op.SceneName);
        op.Scene = scene;
        if (scene is null)
        {
            op.Complete(_ => { });
            return;
        }

        if (op.Progress < 0.5f)
        {
            op.Progress = 0.5f;
            return;
        }

        DestroyAndForget(scene);
        op.Complete(e => _host.Logger.Log(Platform.LogLevel.Error, $"Scene unload handler failed for '{op.SceneName}'", e));
    }

    /// <summary>Destroys a loaded scene's objects at once and forgets the scene, telling the unload listeners.</summary>
    private void DestroyAndForget(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            root.Destroy();
        }

        _host.FlushDestroyed();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        Raise(SceneUnloaded, scene);
    }

    private Scene Build(string name, Action<Scene> builder)
    {
        var scene = new Scene(_host, name, isBase: false);
        _loaded.Add(scene);
        RunBuilder(scene, builder);
        Raise(SceneLoaded, scene);
        return scene;
    }

    private void RunBuilder(Scene scene, Action<Scene> builder)
    {
        _host.BeginBuild();
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            _host.Logger.Log(Platform.LogLevel.Error, $"Building scene '{scene.Name}' failed", e);
        }
        finally
        {
            // The scene counts as loaded only now, so every object wakes after the whole scene exists.
            scene.IsLoaded = true;
            _host.EndBuild();
        }
    }

    private void RebuildBase()
    {
        _operations.Clear();
        foreach (var scene in _loaded.Where(s => !s.IsBase).ToArray())
        {
            DestroyAndForget(scene);
        }

        foreach (var root in BaseScene.Roots.ToArray())
        {
            root.Destroy();
        }

        _host.FlushDestroyed();
        RunBuilder(BaseScene, _baseBuilder!);
    }

    private void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)d)(scene);
            }
            catch (Exception e)
            {
                _host.Logger.Log(Platform.LogLevel.Error, $"Scene event handler failed for '{scene.Name}'", e);
            }
        }
    }
}
