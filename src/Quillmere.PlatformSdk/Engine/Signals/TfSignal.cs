using System.Globalization;
using System.Reflection;
using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Core.Platform.SDK.Signals;

/// <summary>
/// An event of the SDK's screens that carries one argument. Its listeners are wired when the screen is built; a
/// traced invocation writes who raised it and who hears it to the log first.
/// </summary>
public sealed class TfSignal<T>
{
    private readonly List<Action<T>> listeners = [];

    public TfSignal(TfSignalTower? tower = null)
    {
        Tower = tower;
    }

    /// <summary>The component that holds the signal, when it is held by one.</summary>
    public TfSignalTower? Tower { get; }

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T argument)
    {
        foreach (var listener in listeners.ToArray())
        {
            listener(argument);
        }
    }

    /// <summary>Logs the signal, its source and each listener, then invokes it.</summary>
    public void InvokeWithTrace(T argument, Quillmere.Engine.SceneObject? source = null)
    {
        var log = HostServices.Logger;
        log.Info(string.Format(CultureInfo.InvariantCulture, "Signal=[{0}]. Source=[{1}] ListenerCount=[{2}] arg=[{3}] ",
            FieldName(), source?.Name ?? Tower?.SceneObject.Name ?? string.Empty, listeners.Count, argument));
        for (int i = 0; i < listeners.Count; i++)
        {
            var listener = listeners[i];
            string target = listener.Target switch
            {
                Quillmere.Engine.Component component => component.Name,
                Quillmere.Engine.SceneObject sceneObject => sceneObject.Name,
                null => string.Empty,
                var other => other.GetType().Name,
            };
            log.Info(string.Format(CultureInfo.InvariantCulture, "   Listener {0}: Current=[{1}] Target=[{2}] Method=[{3}]",
                i, Tower?.SceneObject.Name ?? string.Empty, target, listener.Method.Name));
        }

        Invoke(argument);
    }

    private string FieldName()
    {
        if (Tower is null)
        {
            return "unknown ";
        }

        const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = Tower.GetType(); type is not null; type = type.BaseType)
        {
            foreach (var field in type.GetFields(Members | BindingFlags.DeclaredOnly))
            {
                if (ReferenceEquals(field.GetValue(Tower), this))
                {
                    return field.Name.StartsWith('<') && field.Name.IndexOf('>', StringComparison.Ordinal) is var end and > 1 ? field.Name[1..end] : field.Name;
                }
            }
        }

        return "unknown ";
    }
}
