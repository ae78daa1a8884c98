using System.Globalization;
using Quillmere.Engine;

namespace Core.Platform.SDK.Sim;

/// <summary>
/// The client side of a frame-based shared simulation: routes events to callbacks by type and origin, sends the
/// player's own events through the network, offers one seeded random source to every simulated object, and keeps
/// the batches of objects to spawn and remove. The frame loop that advances and dispatches is not part of this app.
/// </summary>
public sealed class SimClient
{
    public const string TickEvent = "tick";

    private readonly Random _random;
    private readonly SceneObject? _root;
    private readonly List<SimBehavior> _sbSpawns = [];
    private readonly HashSet<SimBehavior> _sbRemoves = [];
    private readonly Dictionary<string, List<Action<string>>> _eventCallbacks = new(StringComparer.Ordinal);

    /// <param name="root">Where spawned objects are made; none refuses <see cref="Spawn{T}"/>.</param>
    public SimClient(SimNetworkInterface network, int seed, SceneObject? root = null)
    {
        Network = network ?? throw new ArgumentNullException(nameof(network));
        _random = new Random(seed);
        _root = root;
    }

    public delegate void EventCallback<in T>(T value);

    public int LogHash { get; set; }

    public int StateHash { get; set; }

    /// <summary>Milliseconds.</summary>
    public long Ping { get; set; }

    public SimLog Log { get; } = new();

    public SimNetworkInterface Network { get; }

    /// <summary>Objects spawned since the frame loop last took them.</summary>
    public IReadOnlyList<SimBehavior> PendingSpawns => _sbSpawns;

    /// <summary>Objects to be removed by the frame loop.</summary>
    public IReadOnlyCollection<SimBehavior> PendingRemoves => _sbRemoves;

    /// <summary>The callbacks of one type and origin, in registration order.</summary>
    public IReadOnlyList<Action<string>> CallbacksFor(string evt, string origin) =>
        _eventCallbacks.TryGetValue(Key(evt, origin), out var list) ? list : [];

    public Action<string> OnInternal(string evt, string origin, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var key = Key(evt, origin);
        if (!_eventCallbacks.TryGetValue(key, out var list))
        {
            _eventCallbacks[key] = list = [];
        }

        list.Add(callback);
        return callback;
    }

    /// <summary>Registers a callback that gets each event body read as JSON into a T.</summary>
    public Action<string> On<T>(string evt, string origin, EventCallback<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return OnInternal(evt, origin, body => callback(RecordJson.FromJson<T>(body)!));
    }

    /// <summary>Registers a callback that gets the frame number each tick of the simulation carries.</summary>
    public Action<string> OnTick(EventCallback<long> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return OnInternal(TickEvent, SimEvent.SystemOrigin, body => callback(long.Parse(body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)));
    }

    /// <summary>Hands the event to the callbacks of its type and origin, in registration order.</summary>
    public void Dispatch(SimEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        foreach (var callback in CallbacksFor(evt.Type, evt.Origin).ToArray())
        {
            callback(evt.Body);
        }
    }

    public void SendEvent(object evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        SendEvent(evt.GetType().FullName!, evt);
    }

    public void SendEvent(string name, object evt) => Network.SendEvent(new SimEvent(Network.ClientId, name, RecordJson.ToJson(evt)));

    /// <summary>The next non-negative 32-bit value of the shared seeded source.</summary>
    public int RandomInt() => _random.Next();

    public void RemoveSimBehavior(SimBehavior behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _sbRemoves.Add(behaviour);
    }

    /// <summary>Builds an object from the template under the client's root and starts its behaviour with the id.</summary>
    public T Spawn<T>(Action<SceneObject> template, string id)
        where T : SimBehavior
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = _root ?? throw new InvalidOperationException("This simulation client was made without a place to spawn objects.");
        var made = root.Host.Instantiate(id, template, root);
        var behaviour = made.GetComponent<T>();
        if (behaviour is null)
        {
            made.Destroy();
            throw new InvalidOperationException("The template made no " + typeof(T).Name + ".");
        }

        _sbSpawns.Add(behaviour);
        behaviour.SimInit(this, id);
        return behaviour;
    }

    private static string Key(string evt, string origin) => evt + ":" + origin;
}
