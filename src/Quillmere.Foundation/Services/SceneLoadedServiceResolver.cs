using Core.Hosting;
using Quillmere.Engine;
using Quillmere.Engine.Platform;

namespace Core.Service;

/// <summary>A scene component that registers itself as the service <typeparamref name="TResolvedAs"/> while it lives.</summary>
public abstract class SceneLoadedServiceResolver<TResolvedAs> : Component, IServiceResolver<TResolvedAs>
    where TResolvedAs : class
{
    protected TResolvedAs? service;

    public virtual bool Exists() => service is not null && !ApplicationLifetime.isQuitting;

    public virtual TResolvedAs Resolve()
    {
        if (ApplicationLifetime.isQuitting)
        {
            HostServices.Logger.Error(ApplicationLifetime.QuittingResolveMessage(typeof(TResolvedAs)));
        }

        return service!;
    }

    /// <summary>Disposes the service when it is disposable; the component stays registered and alive.</summary>
    public virtual void OnTeardown() => (service as IDisposable)?.Dispose();

    public virtual bool CanResolve() => service is not null;

    /// <summary>Registers as soon as the component is created, so code that runs before the first frame finds it.</summary>
    protected override void Awake()
    {
        base.Awake();
        service = this as TResolvedAs;
        ServiceManager.Provide<TResolvedAs>(this, overrideExisting: true);
    }

    /// <summary>Unregisters only itself, so a newer registration of another resolver stays.</summary>
    protected override void OnDestroy()
    {
        ServiceManager.Remove<TResolvedAs>(this);
        base.OnDestroy();
    }
}
