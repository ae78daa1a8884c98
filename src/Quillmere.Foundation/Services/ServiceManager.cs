namespace Core.Service;

/// <summary>The process-wide registry of services by type.</summary>
public static class ServiceManager
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<Type, IServiceResolver> resolvers = [];

    /// <summary>Registers the resolver for T when <paramref name="overrideExisting"/> is set or none is registered yet.</summary>
    public static void Provide<T>(IServiceResolver<T> resolver, bool overrideExisting)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (Gate)
        {
            if (!overrideExisting && ResolverHolder<T>.resolver is not null)
            {
                return;
            }

            ResolverHolder<T>.resolver = resolver;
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
            if (resolver is not null && !ReferenceEquals(resolver, ResolverHolder<T>.resolver))
            {
                return;
            }

            ResolverHolder<T>.resolver = null;
            resolvers.Remove(typeof(T));
        }
    }

    public static bool Exists<T>() => ResolverHolder<T>.resolver?.Exists() ?? false;

    public static T Resolve<T>()
    {
        IServiceResolver<T> resolver = ResolverHolder<T>.resolver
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

    /// <summary>Unregisters every service without tearing it down (a new run, or a test).</summary>
    public static void RemoveAll()
    {
        lock (Gate)
        {
            foreach (Type type in resolvers.Keys.ToArray())
            {
                typeof(ResolverHolder<>).MakeGenericType(type).GetField(nameof(ResolverHolder<object>.resolver))!.SetValue(null, null);
            }

            resolvers.Clear();
        }
    }

    /// <summary>Kept for callers written against editor hosts; there are no editor resolvers here.</summary>
    public static void DisableEditorResolvers()
    {
    }

    internal static class ResolverHolder<T>
    {
        public static IServiceResolver<T>? resolver;
    }
}
