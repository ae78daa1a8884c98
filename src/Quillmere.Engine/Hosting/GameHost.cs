using Quillmere.Engine.Cameras;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Input;
using Quillmere.Engine.Physics;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Routines;
using Quillmere.Engine.Threading;
using Quillmere.Engine.Time;

namespace Quillmere.Engine;

/// <summary>
/// The frame loop shared by the window and the headless host. Each <see cref="Frame"/> runs, in order: input
/// becomes this frame's, main-thread posts run, scene loads advance, pending Starts, pointer routing, key
/// interceptors, Update, routines, LateUpdate, end-of-frame routines, the audio service's update, then deferred
/// destroys. Drawing is a separate pass (<see cref="Draw"/>).
/// </summary>
public sealed class GameHost
{
    /// <summary>Starts that themselves create objects are run in the same frame, up to this many rounds.</summary>
    private const int MaxStartRounds = 8;

    private readonly List<Component?> _components = [];
    private readonly List<Component> _pendingStarts = [];
    private readonly List<Component> _pendingWake = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<IKeyInterceptor> _interceptors = [];
    private int _buildDepth;
    private int _nullSlots;
    private bool _frameRequested = true;
    private List<Action>? _afterFirstFrame = [];
    private readonly List<Action> _atQuit = [];

    public GameHost(PlatformServices services, TimeSource? time = null, AppRun? run = null)
    {
        Run = run ?? new AppRun();
        Services = services;
        Clock = new Clock(time ?? new SystemTimeSource());
        MainThread = new MainThreadContext(services.Logger, Environment.CurrentManagedThreadId);
        Routines = new RoutineScheduler(Clock, services.Logger, RequestFrameWhenDone);
        Colliders = new ColliderSet(this);
        Pointer = new PointerRouter(this);
        Scenes = new SceneManager(this);
    }

    /// <summary>The app run this host drives: entered for every frame, draw and lifecycle call.</summary>
    public AppRun Run { get; }

    public PlatformServices Services { get; }

    public ILogger Logger => Services.Logger;

    public Clock Clock { get; }

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public ColliderSet Colliders { get; }

    public PointerRouter Pointer { get; }

    public MainThreadContext MainThread { get; }

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public bool IsPaused { get; private set; }

    /// <summary>Set when the app asked to quit; the window host then closes.</summary>
    public bool QuitRequested { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Set by the window host while it runs: draws another host's frame where it is never shown.</summary>
    public IOffscreenDrawing? Offscreen { get; set; }

    /// <summary>True when something changed since the last draw.</summary>
    public bool RedrawRequested { get; private set; } = true;

    /// <summary>True when the next frame should run at full rate: input, posts, scene work, Starts, per-frame routines, looping sound or a request.</summary>
    public bool NeedsFrame =>
        _frameRequested || Input.HasQueuedEvents || MainThread.HasPending || Scenes.IsBusy || _pendingStarts.Count > 0
        || _pendingDestroy.Count > 0 || Routines.NeedsNextFrame || Services.Audio.NeedsFrames;

    /// <summary>Real seconds until the earliest timed routine wait ends, or null.</summary>
    public double? SecondsUntilNextTimer => Routines.SecondsUntilNextTimer();

    /// <summary>True once a frame has been shown (presented on the screen, or drawn by a headless host).</summary>
    public bool FirstFrameShown => _afterFirstFrame is null;

    /// <summary>Asks for the next frame at full rate (tweens and other animation call this each update).</summary>
    public void RequestFrame() => _frameRequested = true;

    /// <summary>
    /// Runs a frame once <paramref name="task"/> has ended, whichever thread ends it. The window host sleeps while
    /// nothing moves, so code that looks at a task in Update (rather than awaiting it) needs this to see it end.
    /// Main thread.
    /// </summary>
    public void RequestFrameWhenDone(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            RequestFrame();
            return;
        }

        task.ContinueWith(
            static (_, context) => ((MainThreadContext)context!).Post(static _ => { }, null),
            MainThread,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread at the start of the frame after the first one was shown (at
    /// once, on the next frame, when that has already happened): the place for set-up that the first frame does not
    /// need, so the window shows something before it runs. Actions run in the order given; one that throws is
    /// logged and the rest still run. Main thread.
    /// </summary>
    public void RunAfterFirstFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_afterFirstFrame is { } pending)
        {
            pending.Add(action);
        }
        else
        {
            MainThread.Post(static a => ((Action)a!)(), action);
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> once when the app quits, after every component's OnApplicationQuit and the
    /// preferences' save, before the window closes: the place to begin stopping what the program runs beside the
    /// app, so that it stops while the window closes. One that throws is logged and the rest still run.
    /// </summary>
    public void RunAtQuit(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _atQuit.Add(action);
    }

    /// <summary>Told by the window host after each frame it put on the screen (by the headless host after each draw).</summary>
    public void MarkShown()
    {
        if (_afterFirstFrame is not { } pending)
        {
            return;
        }

        _afterFirstFrame = null;
        foreach (var action in pending)
        {
            MainThread.Post(static a => ((Action)a!)(), action);
        }
    }

    /// <summary>Marks the picture out of date; the window redraws on its next frame.</summary>
    public void RequestRedraw() => RedrawRequested = true;

    /// <summary>Counts the changes of any object's local transform or parent: a world transform worked out at another count is out of date.</summary>
    internal long TransformVersion { get; private set; }

    internal void TransformMoved()
    {
        TransformVersion++;
        RequestRedraw();
    }

    /// <summary>Told by the window after a draw.</summary>
    public void MarkDrawn() => RedrawRequested = false;

    public void RequestQuit() => QuitRequested = true;

    // ---- Objects ----

    /// <summary>
    /// Creates an empty object under <paramref name="parent"/>, on the parent's layer, or as a root of
    /// <paramref name="scene"/> (the active scene by default) on layer 0.
    /// </summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, Scene? scene = null)
    {
        var owner = parent?.Scene ?? scene ?? Scenes.ActiveScene;
        var obj = new SceneObject(this, name, owner);
        if (parent is null)
        {
            owner.Roots.Add(obj);
        }
        else
        {
            obj.Layer = parent.Layer;
            obj.SetParentOnCreate(parent);
        }

        RequestRedraw();
        return obj;
    }

    /// <summary>
    /// Builds an object from a template function. Components added by the template wake only once the whole
    /// template has run, so each Awake sees the finished hierarchy.
    /// </summary>
    public SceneObject Instantiate(string name, Action<SceneObject> template, SceneObject? parent = null, Scene? scene = null)
    {
        BeginBuild();
        try
        {
            var obj = CreateObject(name, parent, scene);
            template(obj);
            return obj;
        }
        finally
        {
            EndBuild();
        }
    }

    public SceneObject? Find(string name) => AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    public SceneObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    public IEnumerable<SceneObject> FindAllWithTag(string tag) => AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy);

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class =>
        AllObjects().Where(o => includeInactive || o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>());

    /// <summary>Every live object of every loaded scene, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects() =>
        Scenes.LoadedScenes.ToArray().SelectMany(s => s.Roots.ToArray()).SelectMany(r => r.SelfAndDescendants()).Where(o => !o.IsDestroyed);

    // ---- Frame ----

    public void Frame(double unscaledDeltaSeconds) => Frame(unscaledDeltaSeconds, 0);

    /// <summary>
    /// Runs one frame. <paramref name="idleSeconds"/> is the part of the delta the window host spent blocked because
    /// nothing moved: scaled time is not clamped over it (see <see cref="Clock.MaximumDeltaTime"/>).
    /// </summary>
    public void Frame(double unscaledDeltaSeconds, double idleSeconds)
    {
        using var run = Run.Enter();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            _frameRequested = false;
            Clock.BeginFrame(unscaledDeltaSeconds, idleSeconds);
            Input.BeginFrame(Clock.UnscaledTime);
            if (Input.HadEvents)
            {
                RequestRedraw();
            }

            MainThread.Pump();
            Scenes.Advance();
            RunStarts();
            Pointer.Route(Input);
            RouteKeys();
            ForEachLive(static c => c.Update(), "Update");
            Routines.RunFrame();
            ForEachLive(static c => c.LateUpdate(), "LateUpdate");
            Routines.RunEndOfFrame();
            UpdateAudio();
            FlushDestroyed();
            Compact();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Draws every camera's view, cameras from lowest depth, drawables by draw order then hierarchy.</summary>
    public void Draw(IRenderer renderer)
    {
        using var run = Run.Enter();
        var drawables = new List<(IDrawable Drawable, int Layer, int Index)>();
        int index = 0;
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                Collect(root, drawables, ref index);
            }
        }

        drawables.Sort((a, b) => a.Drawable.DrawOrder != b.Drawable.DrawOrder ? a.Drawable.DrawOrder.CompareTo(b.Drawable.DrawOrder) : a.Index.CompareTo(b.Index));

        foreach (var camera in _cameras.OrderBy(c => c.Depth).ToArray())
        {
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            if (camera.KeepsPicture && renderer is IPictureRenderer keeper)
            {
                CameraPicture picture = camera.Picture;
                picture.Begin(camera.PixelRect);
                DrawCamera(camera, picture, drawables);
                picture.End();
                keeper.DrawPicture(picture);
            }
            else
            {
                DrawCamera(camera, renderer, drawables);
            }
        }
    }

    private void DrawCamera(Camera camera, IRenderer renderer, List<(IDrawable Drawable, int Layer, int Index)> drawables)
    {
        renderer.View = camera.View;
        var bounds = camera.WorldBounds;
        if (camera.ClearColor is { } clear)
        {
            renderer.FillRect(bounds, clear);
        }

        renderer.PushClip(bounds);
        foreach (var (drawable, layer, _) in drawables)
        {
            if (((1 << layer) & camera.CullingMask) == 0)
            {
                continue;
            }

            try
            {
                drawable.Draw(renderer, camera);
            }
            catch (Exception e)
            {
                Logger.Log(LogLevel.Error, $"Draw failed on {drawable}", e);
            }
        }

        renderer.PopClip();
    }

    /// <summary>Tells every component the app went to the background (true) or came back (false); preferences are saved on pause.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        using var run = Run.Enter();
        IsPaused = paused;
        ForEachAwake(c => c.OnApplicationPause(paused), "OnApplicationPause");
        if (paused)
        {
            SaveStore();
        }

        RequestFrame();
    }

    /// <summary>Runs the quit hooks once and saves preferences.</summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }

        using var run = Run.Enter();
        HasQuit = true;
        QuitRequested = true;
        ForEachAwake(static c => c.OnApplicationQuit(), "OnApplicationQuit");
        SaveStore();
        foreach (var action in _atQuit)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Logger.Log(LogLevel.Error, "A quit action threw", e);
            }
        }
    }

    // ---- Lifecycle plumbing ----

    internal void BeginBuild() => _buildDepth++;

    internal void EndBuild()
    {
        if (--_buildDepth > 0)
        {
            return;
        }

        var toWake = _pendingWake.ToArray();
        _pendingWake.Clear();
        foreach (var c in toWake)
        {
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                Wake(c);
            }
        }
    }

    internal void OnComponentAdded(Component component)
    {
        if (component is BoxCollider2D || component is IDrawable)
        {
            RequestRedraw();
        }

        if (_buildDepth > 0)
        {
            _pendingWake.Add(component);
        }
        else if (component.SceneObject.ActiveInHierarchy)
        {
            Wake(component);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        RequestRedraw();
        if (!c.HasAwoken || c.IsDestroyed)
        {
            return;
        }

        if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.IsEnabledCalled)
        {
            c.IsEnabledCalled = true;
            Call(c, static x => x.OnEnable(), "OnEnable");
            QueueStart(c);
        }
        else if (!c.Enabled && c.IsEnabledCalled)
        {
            c.IsEnabledCalled = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void OnActiveInHierarchyMaybeChanged(SceneObject obj, bool wasActive)
    {
        bool isActive = obj.ActiveInHierarchy;
        if (isActive == wasActive)
        {
            return;
        }

        if (isActive)
        {
            Activate(obj);
        }
        else
        {
            Deactivate(obj);
        }
    }

    internal void ScheduleDestroy(SceneObject obj)
    {
        _pendingDestroy.Add(obj);
        RequestRedraw();
    }

    internal void FlushDestroyed()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var obj in batch)
            {
                if (!obj.IsDestroyed)
                {
                    DestroyNow(obj);
                }
            }
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.IsEnabledCalled)
        {
            c.IsEnabledCalled = false;
            Call(c, static x => x.OnDisable(), "OnDisable");
        }

        if (c.HasAwoken)
        {
            Call(c, static x => x.OnDestroy(), "OnDestroy");
        }

        c.StopListening();
        Routines.StopAll(c);
        c.IsDestroyed = true;
        Unregister(c);
        c.SceneObject.RemoveComponent(c);
        RequestRedraw();
    }

    internal void AddCamera(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }

        RequestRedraw();
    }

    internal void RemoveCamera(Camera camera)
    {
        _cameras.Remove(camera);
        RequestRedraw();
    }

    private void Activate(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            if (_buildDepth > 0 && !c.HasAwoken)
            {
                if (!_pendingWake.Contains(c))
                {
                    _pendingWake.Add(c);
                }

                continue;
            }

            Wake(c);
        }

        foreach (var child in obj.Children.ToArray())
        {
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Activate(child);
            }
        }
    }

    private void Deactivate(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsEnabledCalled)
            {
                c.IsEnabledCalled = false;
                Call(c, static x => x.OnDisable(), "OnDisable");
            }
        }

        // Routines belong to a live, active object: deactivating stops them.
        Routines.StopAllOn(obj);
        foreach (var child in obj.Children.ToArray())
        {
            if (child.ActiveSelf)
            {
                Deactivate(child);
            }
        }
    }

    private void Wake(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (!c.HasAwoken)
        {
            c.HasAwoken = true;
            Register(c);
            Call(c, static x => x.Awake(), "Awake");
        }

        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled && !c.IsEnabledCalled)
        {
            c.IsEnabledCalled = true;
            Call(c, static x => x.OnEnable(), "OnEnable");
            QueueStart(c);
        }
    }

    private void QueueStart(Component c)
    {
        if (!c.HasStarted && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStarts.Add(c);
            _frameRequested = true;
        }
    }

    private void RunStarts()
    {
        for (int round = 0; round < MaxStartRounds && _pendingStarts.Count > 0; round++)
        {
            var batch = _pendingStarts.ToArray();
            _pendingStarts.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (!c.HasStarted && c.IsActiveAndEnabled && !c.SceneObject.IsDestroying)
                {
                    c.HasStarted = true;
                    Call(c, static x => x.Start(), "Start");
                }
            }
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.ActiveInHierarchy)
        {
            Deactivate(obj);
        }

        foreach (var o in obj.SelfAndDescendants().ToArray())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.HasAwoken && !c.IsDestroyed)
                {
                    Call(c, static x => x.OnDestroy(), "OnDestroy");
                }

                c.StopListening();
                Routines.StopAll(c);
                c.IsDestroyed = true;
                Unregister(c);
            }

            o.MarkDestroyed();
            Pointer.Forget(o);
        }

        obj.DetachFromHierarchy();
    }

    private void Register(Component c)
    {
        c.RegistryIndex = _components.Count;
        _components.Add(c);
    }

    private void Unregister(Component c)
    {
        if (c.RegistryIndex >= 0 && c.RegistryIndex < _components.Count && _components[c.RegistryIndex] == c)
        {
            _components[c.RegistryIndex] = null;
            _nullSlots++;
        }

        c.RegistryIndex = -1;
    }

    private void Compact()
    {
        if (_nullSlots < 64 && _nullSlots * 4 < _components.Count)
        {
            return;
        }

        _components.RemoveAll(c => c is null);
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i]!.RegistryIndex = i;
        }

        _nullSlots = 0;
    }

    private void ForEachLive(Action<Component> call, string phase)
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c is { HasStarted: true, IsActiveAndEnabled: true } && !c.SceneObject.IsDestroying)
            {
                Call(c, call, phase);
            }
        }
    }

    /// <summary>Offers the frame's key presses to the live key interceptors, highest priority first.</summary>
    private void RouteKeys()
    {
        if (Input.KeysPressed.Count == 0)
        {
            return;
        }

        _interceptors.Clear();
        foreach (var c in _components)
        {
            if (c is { HasStarted: true, IsActiveAndEnabled: true } && c is IKeyInterceptor interceptor && !c.SceneObject.IsDestroying)
            {
                _interceptors.Add(interceptor);
            }
        }

        // A stable sort keeps the wake order among equal priorities.
        foreach (var interceptor in _interceptors.OrderByDescending(static i => i.KeyPriority).ToArray())
        {
            if (Input.KeysPressed.Count == 0)
            {
                break;
            }

            if (interceptor is Component c && c.IsActiveAndEnabled)
            {
                Call(c, _ => interceptor.InterceptKeys(Input), "InterceptKeys");
            }
        }

        _interceptors.Clear();
    }

    private void UpdateAudio()
    {
        try
        {
            Services.Audio.Update();
        }
        catch (Exception e)
        {
            Logger.Log(LogLevel.Error, "Updating audio failed", e);
        }
    }

    private void ForEachAwake(Action<Component> call, string phase)
    {
        foreach (var c in _components.ToArray())
        {
            if (c is { IsDestroyed: false })
            {
                Call(c, call, phase);
            }
        }
    }

    private void Call(Component c, Action<Component> call, string phase)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Logger.Log(LogLevel.Error, $"{phase} threw on {c}", e);
        }
    }

    private static void Collect(SceneObject root, List<(IDrawable, int, int)> into, ref int index)
    {
        if (root.ActiveInHierarchy)
        {
            CollectActive(root, into, ref index);
        }
    }

    /// <summary>Below an object active in the hierarchy, a child is active when it is itself: no walk up the chain for each one.</summary>
    private static void CollectActive(SceneObject obj, List<(IDrawable, int, int)> into, ref int index)
    {
        if (obj.IsDestroying)
        {
            return;
        }

        foreach (var c in obj.ComponentList)
        {
            if (c is IDrawable d && c.Enabled && !c.IsDestroyed)
            {
                into.Add((d, obj.Layer, index++));
            }
        }

        foreach (var child in obj.ChildList)
        {
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                CollectActive(child, into, ref index);
            }
        }
    }

    private void SaveStore()
    {
        try
        {
            Services.KeyValueStore.Save();
        }
        catch (Exception e)
        {
            Logger.Log(LogLevel.Error, "Saving preferences failed", e);
        }
    }
}
