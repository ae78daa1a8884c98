/*
 * Gives a test its own logger, key-value store and resources and makes them the services that the
 * foundation uses. Property initialisers run before the constructor body, so these three exist
 * when the services are built around them and attached.
 */
using Core.Hosting;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Quillmere.Foundation.Tests;

/// <summary>In-memory platform services attached to the foundation, in an app run of its own, for one test.</summary>
public sealed class FoundationScope : IDisposable
{
    private readonly AppRun _run = new("foundation test");
    private readonly IDisposable _attachment;

    public FoundationScope()
    {
        _run.Enter();
        Services = PlatformServices.CreateInMemory(logger: Logger, keyValueStore: Store, resources: Resources);
        _attachment = HostServices.Attach(Services);
    }

    public MemoryLogger Logger { get; } = new();

    public MemoryKeyValueStore Store { get; } = new();

    public MemoryResources Resources { get; } = new();

    public PlatformServices Services { get; }

    public IDataFolder DataFolder => Services.DataFolder;

    /// <summary>
    /// Evaluated anew on each enumeration, so it also shows errors logged after it was first read.
    /// </summary>
    public IEnumerable<string> Errors => Logger.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Dispose()
    {
        // Goes in reverse order of setup: detach the services before disposing them, and end the
        // run last.
        _attachment.Dispose();
        Services.Dispose();
        _run.Dispose();
    }
}
