namespace MWUtils;

/// <summary>An eager singleton: created through T's parameterless constructor when the type is first used, kept for the process.</summary>
public abstract class SingletonBase<T>
    where T : SingletonBase<T>, new()
{
    private static readonly T _instance = new();

    protected SingletonBase()
    {
    }

    public static T Instance => _instance;
}
