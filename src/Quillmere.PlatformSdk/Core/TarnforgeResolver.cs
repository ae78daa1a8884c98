using Core.Service;

namespace Core.Platform.SDK;

/// <summary>Hands out the facade from the service registry; tearing the registry down stops the client with it.</summary>
public sealed class TarnforgeResolver(ITarnforge facade) : IServiceResolver<ITarnforge>
{
    private ITarnforge? facade = facade ?? throw new ArgumentNullException(nameof(facade));

    public bool Exists() => facade is not null;

    public ITarnforge Resolve() => facade ?? throw new InvalidOperationException("The platform SDK facade was torn down.");

    public void OnTeardown()
    {
        if (facade is null)
        {
            return;
        }

        facade = null;
        Tarnforge.TearDown();
        ServiceManager.Remove<ITarnforge>(this);
    }
}
