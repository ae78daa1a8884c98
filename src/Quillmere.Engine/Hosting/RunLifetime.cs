namespace Quillmere.Engine.Hosting;

/// <summary>How long a <see cref="RunLocal{T}"/> value lives within its run.</summary>
public enum RunLifetime
{
    /// <summary>Until the app's shell restarts (a full game reset) or the run ends: the controller, windows, managers.</summary>
    Shell,

    /// <summary>Until the run ends: host services, configuration, the service registry, the SDK sinks.</summary>
    Run,
}
