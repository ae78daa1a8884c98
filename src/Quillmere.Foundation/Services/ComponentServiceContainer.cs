using Core.Hosting;
using Quillmere.Engine;
using Quillmere.Engine.Platform;

namespace Core.Service;

/// <summary>Hands out a component on a scene object while it is alive and the app is not quitting.</summary>
public class ComponentServiceContainer<T> : IServiceResolver<T>
    where T : Component, new()
{
    protected T? service;

    public ComponentServiceContainer(T service)
    {
        this.service = service;
    }

    /// <summary>Adds a new T to the object and wraps it; the container is not registered yet.</summary>
    public static ComponentServiceContainer<T> CreateComponent(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return new ComponentServiceContainer<T>(sceneObject.AddComponent<T>());
    }

    public virtual bool Exists() => service is { IsDestroyed: false } && !ApplicationLifetime.isQuitting;

    /// <summary>The component, also a destroyed one; while quitting this is logged, since cleanup code should check first.</summary>
    public virtual T Resolve()
    {
        if (ApplicationLifetime.isQuitting)
        {
            HostServices.Logger.Error(ApplicationLifetime.QuittingResolveMessage(typeof(T)));
        }

        return service!;
    }

    public virtual void OnTeardown()
    {
        if (service is { IsDestroyed: false } alive)
        {
            alive.DestroyComponent();
        }

        service = null;
        ServiceManager.Remove<T>(this);
    }
}
