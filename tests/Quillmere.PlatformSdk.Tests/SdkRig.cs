using Core.Hosting;
using Core.Platform.SDK;
using Core.Routines;
using Core.Service;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Time;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>A headless host, with its own app run, on a manual clock with in-memory services and the SDK's configuration.</summary>
public sealed class SdkRig : IDisposable
{
    public const string Cid = "c1";
    public const string Pid = "p1";

    private readonly IDisposable _attached;

    public SdkRig(IHttpClient http, string platformHost = "http://127.0.0.1:9")
    {
        Resources.AddText("config-defaults.json", "{\"platform\":\"" + platformHost + "\",\"cid\":\"" + Cid + "\",\"pid\":\"" + Pid + "\"}");
        Services = PlatformServices.CreateInMemory(logger: Logger, keyValueStore: Store, resources: Resources, http: http, reachability: Reachability);
        Time = new ManualTimeSource(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        Headless = new HeadlessHost(Services, Time);
        _attached = HostServices.Attach(Headless.Host);
        Core.Config.ConfigDatabase.Init();
    }

    public MemoryLogger Logger { get; } = new();

    public MemoryKeyValueStore Store { get; } = new();

    public MemoryResources Resources { get; } = new();

    public FixedReachability Reachability { get; } = new();

    public PlatformServices Services { get; }

    public ManualTimeSource Time { get; }

    public HeadlessHost Headless { get; }

    public RoutineService NewRoutines() => Headless.Host.Scenes.BaseScene.CreateObject("Routines").AddComponent<RoutineService>();

    /// <summary>Frames until the promise settles (real I/O may need a moment between frames).</summary>
    public void Settle(PromiseBase promise) =>
        Assert.True(Headless.RunUntil(() => promise.IsCompleted), "the promise never settled; log: " + string.Join(" | ", Logger.Entries.Select(e => e.Level + " " + e.Message + " " + e.Exception?.Message)));

    /// <summary>The value of a settled promise; fails the test when it failed.</summary>
    public static T ValueOf<T>(Promise<T> promise)
    {
        Assert.True(promise.IsCompleted, "the promise has not settled");
        T value = default!;
        Exception? error = null;
        promise.Then(v => value = v).Error(e => error = e);
        Assert.Null(error);
        return value;
    }

    /// <summary>The error of a settled promise; fails the test when it succeeded.</summary>
    public static Exception ErrorOf<T>(Promise<T> promise)
    {
        Assert.True(promise.IsCompleted, "the promise has not settled");
        Exception? error = null;
        promise.Error(e => error = e);
        return error ?? throw new Xunit.Sdk.XunitException("the promise succeeded");
    }

    public void Dispose()
    {
        Tarnforge.TearDown();
        _attached.Dispose();
        Headless.Dispose();
        Services.Dispose();
    }
}
