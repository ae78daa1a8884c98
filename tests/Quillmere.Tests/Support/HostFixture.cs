using Core.Hosting;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Time;

namespace Quillmere.Tests.Support;

/// <summary>
/// In-memory platform services with a temporary data folder and a clock fixed at a local date, attached to an app
/// run of their own that stays current for the test that made them.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly AppRun _run = new("test");
    private readonly AppRun.Scope _entered;
    private readonly IDisposable _attachment;

    public TestHost(DateTime today)
    {
        _entered = _run.Enter();
        Time = new ManualTimeSource(DateTime.SpecifyKind(today.Date.AddHours(12), DateTimeKind.Utc), TimeZoneInfo.Utc);
        Services = PlatformServices.CreateInMemory(logger: Log);
        _attachment = HostServices.Attach(Services, new Clock(Time));
    }

    /// <summary>The run the services are attached to; give it to a host made beside them.</summary>
    public AppRun Run => _run;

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
        _entered.Dispose();
        _run.Dispose();
    }
}
