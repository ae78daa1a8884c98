using Core.Hosting;
using Quillmere.Engine;

namespace Core.Service;

/// <summary>Whether the application is quitting, so cleanup code does not revive services.</summary>
public static class ApplicationLifetime
{
    public const string DetectorObjectName = "Application Lifetime Detector";

    private static ApplicationLifetimeDetector? detector;
    private static bool _isQuitting;

    /// <summary>Reading makes sure a detector listens to the attached host (unless already quitting).</summary>
    public static bool isQuitting
    {
        get
        {
            EnsureDetector();
            return _isQuitting;
        }

        set => _isQuitting = value;
    }

    /// <summary>Not quitting, and no detector (a new run, or a test).</summary>
    public static void Reset()
    {
        _isQuitting = false;
        detector = null;
    }

    internal static string QuittingResolveMessage(Type type) =>
        "Application is quiting, but something is still resolving service " + type.Name
        + ", which is going to return null. Use check existence with ServiceManager before resolving on cleanup code";

    private static void EnsureDetector()
    {
        if (_isQuitting)
        {
            return;
        }

        GameHost? host = HostServices.Host;
        if (host is null || detector is { IsDestroyed: false } live && live.Host == host)
        {
            return;
        }

        detector = host.Scenes.BaseScene.CreateObject(DetectorObjectName).AddComponent<ApplicationLifetimeDetector>();
    }
}
