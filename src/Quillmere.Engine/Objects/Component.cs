using System.Collections;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;
using Quillmere.Engine.Time;

namespace Quillmere.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The host calls, in order: <see cref="Awake"/> once the object
/// is first active, <see cref="OnEnable"/>, <see cref="Start"/> before the first <see cref="Update"/> (on the frame
/// after creation, so the whole scene is built), then <see cref="Update"/> and <see cref="LateUpdate"/> every frame,
/// <see cref="OnDisable"/> and finally <see cref="OnDestroy"/>. An exception from any of them is logged and the
/// frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;
    private List<Action>? _listening;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public GameHost Host => SceneObject.Host;

    /// <summary>Added to an object (awake or not yet, as on an inactive object).</summary>
    internal bool IsAttached => _sceneObject is not null;

    public Clock Clock => Host.Clock;

    public InputState Input => Host.Input;

    public ILogger Logger => Host.Logger;

    public ScreenInfo Screen => Host.Screen;

    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Host.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    public bool IsDestroyed { get; internal set; }

    internal bool HasAwoken { get; set; }

    internal bool HasStarted { get; set; }

    internal bool IsEnabledCalled { get; set; }

    internal bool StartQueued { get; set; }

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>Called once, when the component first lives on an active object.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once before the first <see cref="Update"/>, after every object created with this one has woken.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called with true when the app goes to the background (the window is minimised) and false when it returns.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    // ---- Subscriptions that end with the component ----

    /// <summary>
    /// Subscribes <paramref name="handler"/> to an event now and unsubscribes it when this component is destroyed,
    /// e.g. <c>Listen<Action<int>>(h => coins.Changed += h, h => coins.Changed -= h, OnCoinsChanged)</c>.
    /// </summary>
    protected void Listen<THandler>(Action<THandler> subscribe, Action<THandler> unsubscribe, THandler handler)
        where THandler : Delegate
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        ArgumentNullException.ThrowIfNull(handler);
        subscribe(handler);
        (_listening ??= []).Add(() => unsubscribe(handler));
    }

    /// <summary>Adds <paramref name="handler"/> to a callback list now and takes it off when this component is destroyed.</summary>
    protected void Listen<T>(UI.Controls.CallbackList<T> list, Action handler)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(handler);
        list.Add(handler);
        (_listening ??= []).Add(() => list.Remove(handler));
    }

    /// <inheritdoc cref="Listen{T}(UI.Controls.CallbackList{T}, Action)"/>
    protected void Listen<T>(UI.Controls.CallbackList<T> list, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(handler);
        list.Add(handler);
        (_listening ??= []).Add(() => list.Remove(handler));
    }

    /// <summary>Adds a click handler to <paramref name="button"/>, when there is one, until this component is destroyed.</summary>
    protected void ListenClick(UI.Controls.Button? button, Action handler)
    {
        if (button is not null)
        {
            Listen(button.OnClick, handler);
        }
    }

    /// <inheritdoc cref="ListenClick(UI.Controls.Button?, Action)"/>
    protected void ListenClick(UI.Controls.Button? button, Action<UI.Controls.Button> handler)
    {
        if (button is not null)
        {
            Listen(button.OnClick, handler);
        }
    }

    /// <summary>Listens to a trigger's click, press and release (those given) until this component is destroyed.</summary>
    protected void ListenTrigger(
        UI.Controls.EventTrigger trigger,
        Action<PointerEventData>? click = null,
        Action<PointerEventData>? press = null,
        Action<PointerEventData>? release = null)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        if (click is not null)
        {
            Listen(h => trigger.OnClick += h, h => trigger.OnClick -= h, click);
        }

        if (press is not null)
        {
            Listen(h => trigger.OnPress += h, h => trigger.OnPress -= h, press);
        }

        if (release is not null)
        {
            Listen(h => trigger.OnRelease += h, h => trigger.OnRelease -= h, release);
        }
    }

    /// <summary>Ends every subscription made with Listen; the host calls it once the component is destroyed.</summary>
    internal void StopListening()
    {
        if (_listening is not { } listening)
        {
            return;
        }

        _listening = null;
        foreach (var unsubscribe in listening)
        {
            try
            {
                unsubscribe();
            }
            catch (Exception e)
            {
                Logger.Log(LogLevel.Error, $"Unsubscribing {GetType().Name} threw", e);
            }
        }
    }

    // ---- Routines ----

    /// <summary>
    /// Starts a routine on this component. It runs at once up to its first yield, then resumes as its yields say;
    /// it stops with the component, when the object is deactivated, or by <see cref="StopRoutine"/>.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time; stop the handle to cancel.</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(InvokeAfter(action, seconds));

    /// <summary>Marks the picture out of date; safe before the component is attached (object initialisers).</summary>
    protected void RequestRedraw() => _sceneObject?.Host.RequestRedraw();

    /// <summary>Removes this component from its object (at once: OnDisable and OnDestroy run now).</summary>
    public void DestroyComponent() => Host.DestroyComponent(this);

    internal void Attach(SceneObject sceneObject)
    {
        if (_sceneObject is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_sceneObject.Name}'");
        }

        _sceneObject = sceneObject;
    }

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
