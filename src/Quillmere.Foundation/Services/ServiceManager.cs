using Quillmere.Engine.Hosting;

namespace Core.Service;

/// <summary>The registry of services by type, one per app run.</summary>
public static class ServiceManager
{
    private static readonly Lock Gate = new();
    private static readonly RunLocal<Dictionary<Type, IServiceResolver>> Registry = new(static () => [], RunLifetime.Run);

    private static Dictionary<Type, IServiceResolver> resolvers => Registry.Value;

    /// <summary>Registers the resolver for T when <paramref name="overrideExisting"/> is set or none is registered yet.</summary>
    public static void Provide<T>(IServiceResolver<T> resolver, bool overrideExisting)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (Gate)
        {
            if (!overrideExisting && resolvers.ContainsKey(typeof(T)))
            {
                return;
            }

            resolvers[typeof(T)] = resolver;
        }
    }

    public static void ProvideWithDefaultContainer<T>(T service)
        where T : class => Provide(new ServiceContainer<T>(service), overrideExisting: true);

    /// <summary>Unregisters T unless another resolver than <paramref name="resolver"/> is registered; null removes whatever is.</summary>
    public static void Remove<T>(IServiceResolver<T>? resolver)
    {
        lock (Gate)
        {
            if (resolver is not null && !ReferenceEquals(resolver, Find<T>()))
            {
                return;
            }

            resolvers.Remove(typeof(T));
        }
    }

    public static bool Exists<T>() => Find<T>()?.Exists() ?? false;

    public static T Resolve<T>()
    {
        IServiceResolver<T> resolver = Find<T>()
            ?? throw new InvalidOperationException("No service found of type " + typeof(T).Name);
        return resolver.Resolve();
    }

    /// <summary>Tears down every registered service; resolvers may unregister themselves during the walk.</summary>
    public static void OnTeardown()
    {
        IServiceResolver[] snapshot;
        lock (Gate)
        {
            snapshot = [.. resolvers.Values];
        }

        foreach (IServiceResolver resolver in snapshot)
        {
            resolver.OnTeardown();
        }
    }

    /// <summary>Unregisters every service without tearing it down.</summary>
    public static void RemoveAll()
    {
        lock (Gate)
        {
            resolvers.Clear();
        }
    }

    /// <summary>Kept for callers written against editor hosts; there are no editor resolvers here.</summary>
    public static void DisableEditorResolvers()
    {
    }

    private static IServiceResolver<T>? Find<T>()
    {
        lock (Gate)
        {
            return resolvers.TryGetValue(typeof(T), out IServiceResolver? found) ? (IServiceResolver<T>)found : null;
        }
    }
}
