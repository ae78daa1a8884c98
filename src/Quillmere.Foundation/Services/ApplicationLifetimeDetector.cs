using Quillmere.Engine;

namespace Core.Service;

/// <summary>Listens for the host's quit notification on a persistent object.</summary>
public sealed class ApplicationLifetimeDetector : Component
{
    protected override void Start()
    {
        ApplicationLifetime.isQuitting = false;
        SceneObject.DontDestroyOnLoad();
    }

    protected override void OnApplicationQuit() => ApplicationLifetime.isQuitting = true;
}
