namespace Core.Service;

/// <summary>Hands out a plain object.</summary>
public class ServiceContainer<T> : IServiceResolver<T>
    where T : class
{
    protected T? instance;

    public ServiceContainer(T instance)
    {
        this.instance = instance;
    }

    public virtual bool Exists() => instance is not null;

    public virtual T Resolve() => instance!;

    /// <summary>Disposes the object when it is disposable, forgets it and unregisters.</summary>
    public virtual void OnTeardown()
    {
        (instance as IDisposable)?.Dispose();
        instance = null;
        ServiceManager.Remove<T>(this);
    }
}
