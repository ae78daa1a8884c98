namespace Core.Service;

/// <summary>Knows whether a service exists and how to hand it out.</summary>
public interface IServiceResolver
{
    void OnTeardown();
}

public interface IServiceResolver<out T> : IServiceResolver
{
    bool Exists();

    T Resolve();
}
