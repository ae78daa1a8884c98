using Quillmere.Engine;

namespace Core.Platform.SDK.Sim;

/// <summary>The base of a simulated object on screen: its id in the simulation and the callbacks it registered.</summary>
public class SimBehavior : Component
{
    /// <summary>Simulation frames a second.</summary>
    public const int FRAME_RATE = 20;

    public string SimId { get; private set; } = "";

    public SimClient? SimClient { get; private set; }

    public List<Action<string>> EventCallbacks { get; private set; } = [];

    public void SimInit(SimClient client, string simId)
    {
        SimClient = client ?? throw new ArgumentNullException(nameof(client));
        SimId = simId ?? "";
        EventCallbacks = [];
    }

    /// <summary>Events of T's type sent by this object.</summary>
    public void On<T>(SimClient.EventCallback<T> callback) => EventCallbacks.Add(Client.On(typeof(T).FullName!, SimId, callback));

    public void OnTick(SimClient.EventCallback<long> callback) => EventCallbacks.Add(Client.OnTick(callback));

    public void SendEvent(object evt) => Client.SendEvent(evt);

    public int RandomInt() => Client.RandomInt();

    public T Spawn<T>(Action<SceneObject> template, string id)
        where T : SimBehavior => Client.Spawn<T>(template, id);

    /// <summary>Leaves the simulation; the frame loop removes it.</summary>
    public void Destroy() => Client.RemoveSimBehavior(this);

    public virtual void SimEnter()
    {
    }

    public virtual void SimExit() => SceneObject.Destroy();

    /// <summary>Derived objects contribute their state.</summary>
    public virtual int StateHash() => 0;

    private SimClient Client => SimClient ?? throw new InvalidOperationException("The simulated object has not been started with SimInit.");
}
