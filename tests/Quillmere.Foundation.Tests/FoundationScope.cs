using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Quillmere.Foundation.Tests;

/// <summary>The foundation's statics are process-wide: tests that attach services or read them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FoundationStatics
{
    public const string Name = "Foundation statics";
}

/// <summary>In-memory platform services attached to the foundation for one test.</summary>
public sealed class FoundationScope : IDisposable
{
    private readonly IDisposable _attachment;

    public FoundationScope()
    {
        Services = PlatformServices.CreateInMemory(logger: Logger, keyValueStore: Store, resources: Resources);
        _attachment = HostServices.Attach(Services);
    }

    public MemoryLogger Logger { get; } = new();

    public MemoryKeyValueStore Store { get; } = new();

    public MemoryResources Resources { get; } = new();

    public PlatformServices Services { get; }

    public IDataFolder DataFolder => Services.DataFolder;

    public IEnumerable<string> Errors => Logger.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Dispose()
    {
        _attachment.Dispose();
        Services.Dispose();
    }
}
