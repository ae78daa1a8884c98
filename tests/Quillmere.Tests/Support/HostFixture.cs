using Core.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Time;

namespace Quillmere.Tests.Support;

/// <summary>The foundation's static services are process-wide, so every test that attaches them runs in this one serial collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "Host services";
}

/// <summary>In-memory platform services with a temporary data folder and a clock fixed at a local date.</summary>
public sealed class TestHost : IDisposable
{
    private readonly IDisposable _attachment;

    public TestHost(DateTime today)
    {
        Time = new ManualTimeSource(DateTime.SpecifyKind(today.Date.AddHours(12), DateTimeKind.Utc), TimeZoneInfo.Utc);
        Services = PlatformServices.CreateInMemory(logger: Log);
        _attachment = HostServices.Attach(Services, new Clock(Time));
    }

    public MemoryLogger Log { get; } = new();

    public ManualTimeSource Time { get; }

    public PlatformServices Services { get; }

    public string DataRoot => Services.DataFolder.Root;

    public string PathOf(string name) => Services.DataFolder.PathOf(name);

    public void SetToday(DateTime today) => Time.SetUtcNow(today.Date.AddHours(12));

    public void Dispose()
    {
        _attachment.Dispose();
        Services.Dispose();
    }
}
