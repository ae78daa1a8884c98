/*
 * Tracks per run whether the application is quitting. Reading isQuitting first makes sure that an
 * ApplicationLifetimeDetector exists on the host's base scene; that component sets the flag to
 * false when it starts and to true on the quit notification. The setter only writes the flag and
 * creates nothing.
 */
using Core.Hosting;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;

namespace Core.Service;

/// <summary>Whether the application is quitting, so cleanup code does not revive services.</summary>
public static class ApplicationLifetime
{
    public const string DetectorObjectName = "Application Lifetime Detector";

    private static readonly RunLocal<State> PerRun = new(static () => new State(), RunLifetime.Run);

    /// <summary>Reading makes sure a detector listens to the attached host (unless already quitting).</summary>
    public static bool isQuitting
    {
        get
        {
            EnsureDetector();
            return PerRun.Value.IsQuitting;
        }

        set => PerRun.Value.IsQuitting = value;
    }

    internal static string QuittingResolveMessage(Type type) =>
        "Application is quiting, but something is still resolving service " + type.Name
        + ", which is going to return null. Use check existence with ServiceManager before resolving on cleanup code";

    private static void EnsureDetector()
    {
        State state = PerRun.Value;
        // Once quitting, no new scene object may be created during shutdown.
        if (state.IsQuitting)
        {
            return;
        }

        GameHost? host = HostServices.Host;
        // Without a host there is nothing to attach to, and the next read tries again. A detector
        // is replaced when it was destroyed or belongs to another host.
        if (host is null || state.Detector is { IsDestroyed: false } live && live.Host == host)
        {
            return;
        }

        state.Detector = host.Scenes.BaseScene.CreateObject(DetectorObjectName).AddComponent<ApplicationLifetimeDetector>();
    }

    private sealed class State
    {
        public bool IsQuitting { get; set; }

        public ApplicationLifetimeDetector? Detector { get; set; }
    }
}
