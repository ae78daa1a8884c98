namespace Quillmere.Engine;

/// <summary>
/// A scene load or unload in progress. A load advances over several frames to 0.9 and waits there until
/// <see cref="AllowSceneActivation"/> is set; then the scene is built and progress reaches 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, bool isUnload)
    {
        SceneName = sceneName;
        IsUnload = isUnload;
    }

    public string SceneName { get; }

    public bool IsUnload { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false, a load holds at 0.9 without building the scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The scene loaded or unloaded, once known.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once when the operation completes (at once if it already has).</summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    private Action<SceneLoadOperation>? _completed;

    internal void Complete(Action<Exception> onHandlerError)
    {
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<SceneLoadOperation>)d)(this);
            }
            catch (Exception e)
            {
                onHandlerError(e);
            }
        }
    }
}
