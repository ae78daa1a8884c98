using Quillmere.Engine.Hosting;

namespace MWUtils;

/// <summary>
/// A singleton of the app's shell: made through T's parameterless constructor on first use in a run and kept until
/// the shell restarts or the run ends, so two apps in one process each have their own.
/// </summary>
public abstract class SingletonBase<T>
    where T : SingletonBase<T>, new()
{
    private static readonly RunLocal<T> PerRun = new(static () => new T());

    protected SingletonBase()
    {
    }

    public static T Instance => PerRun.Value;
}
