using Quillmere.Engine;
using Quillmere.Engine.Hosting;

namespace Core.Platform.SDK.Signals;

/// <summary>
/// The base of components that hold signals. While enabled a tower is registered under its type, so a signal can
/// be broadcast to every live tower of a kind without holding references to them.
/// </summary>
public abstract class TfSignalTower : Component
{
    private static readonly RunLocal<Dictionary<Type, List<TfSignalTower>>> Registered = new(static () => [], RunLifetime.Run);

    /// <summary>
    /// Invokes the selected signal of every registered, live and active tower of that type (on a copy of the list,
    /// so a listener may enable or disable towers).
    /// </summary>
    public static void BroadcastSignal<TTower, TArg>(Func<TTower, TfSignal<TArg>> selector, TArg argument, bool trace = false)
        where TTower : TfSignalTower
    {
        ArgumentNullException.ThrowIfNull(selector);
        if (!Registered.Value.TryGetValue(typeof(TTower), out var towers))
        {
            return;
        }

        foreach (var tower in towers.ToArray())
        {
            if (tower.IsDestroyed || !tower.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var signal = selector((TTower)tower);
            if (trace)
            {
                signal.InvokeWithTrace(argument, tower.SceneObject);
            }
            else
            {
                signal.Invoke(argument);
            }
        }
    }

    protected override void OnEnable()
    {
        var towers = Registered.Value;
        if (!towers.TryGetValue(GetType(), out var list))
        {
            list = [];
            towers.Add(GetType(), list);
        }

        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected override void OnDisable()
    {
        if (Registered.Value.TryGetValue(GetType(), out var list))
        {
            list.Remove(this);
        }
    }
}
