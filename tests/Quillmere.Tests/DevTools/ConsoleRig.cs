using Core.Hosting;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Quillmere.DevTools;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI.Immediate;
using Test;

namespace Quillmere.Tests.DevTools;

/// <summary>The console window in a base scene of its own, with the account it waits for handed in by the test.</summary>
public sealed class ConsoleRig : IDisposable
{
    private readonly IDisposable _attached;

    public ConsoleRig(bool forceEnabled = true, IReadOnlyList<string>? scopes = null, MemoryResources? resources = null, MemoryKeyValueStore? store = null)
        : this(forceEnabled, scopes, resources, store, http: null, platformHost: null)
    {
    }

    private ConsoleRig(bool forceEnabled, IReadOnlyList<string>? scopes, MemoryResources? resources, MemoryKeyValueStore? store, IHttpClient? http, string? platformHost)
    {
        Resources = resources ?? new MemoryResources();
        Store = store ?? new MemoryKeyValueStore();
        Services = PlatformServices.CreateInMemory(logger: Log, keyValueStore: Store, resources: Resources, http: http);
        Headless = new HeadlessHost(Services, width: 600, height: 800);
        _attached = HostServices.Attach(Headless.Host);
        Func<Promise<User>>? account = null;
        if (platformHost is null)
        {
            var user = new User { id = 42, scopes = scopes is null ? null : [.. scopes] };
            account = () => Promise<User>.Successful(user);
        }
        else
        {
            // The console waits for the SDK the way it does in the app: for whoever starts it.
            Resources.AddText("config-defaults.json", "{\"platform\":\"" + platformHost + "\",\"cid\":\"c1\",\"pid\":\"p1\"}");
            Core.Config.ConfigDatabase.Init();
            Core.Service.ServiceManager.ProvideWithDefaultContainer<Quillmere.Integrations.Notifications.ILocalNotificationScheduler>(Notifications);
        }

        Console = DeveloperConsole.Build(Headless.Host.Scenes.BaseScene, forceEnabled, Gui, account);
        Headless.Step();
        if (platformHost is not null)
        {
            var facade = Tarnforge.Instance;
            Assert.True(Headless.RunUntil(() => facade.IsCompleted && LogLines.Any(l => l.Contains("Enabled on Start", StringComparison.Ordinal))), "the SDK or the console did not start: " + string.Join(" | ", LogLines));
            Platform = ((Tarnforge)facade.GetResult()).Platform;
        }

        Headless.Step();
    }

    /// <summary>A rig whose console waits for the SDK client, started against <paramref name="platformHost"/>.</summary>
    public static ConsoleRig WithPlatform(IHttpClient http, string platformHost, bool forceEnabled = true, MemoryKeyValueStore? store = null) =>
        new(forceEnabled, null, null, store, http, platformHost);

    /// <summary>The SDK client, when the rig started one.</summary>
    public PlatformService? Platform { get; }

    public Quillmere.Tests.Support.RecordingScheduler Notifications { get; } = new();

    /// <summary>Frames until the window shows a line that starts with <paramref name="start"/>.</summary>
    public string WaitForLine(string start)
    {
        Assert.True(Headless.RunUntil(() => OutputLines.Any(l => l.StartsWith(start, StringComparison.Ordinal))), "no line starting " + start + "; window: " + string.Join(" | ", OutputLines));
        return OutputLines.Last(l => l.StartsWith(start, StringComparison.Ordinal));
    }

    public MemoryLogger Log { get; } = new();

    public MemoryResources Resources { get; }

    public MemoryKeyValueStore Store { get; }

    public PlatformServices Services { get; }

    public HeadlessHost Headless { get; }

    public RecordingGuiBackend Gui { get; } = new();

    public TFConsole2 Console { get; }

    public IEnumerable<string> LogLines => Log.Entries.Select(e => e.Message);

    /// <summary>The window's lines, without the empty start.</summary>
    public string[] OutputLines => Console.txtOutput.Split('\n')[1..];

    /// <summary>Shows the panel by the back-quote key, as a tester would.</summary>
    public void Open()
    {
        if (!Console.isActive)
        {
            Headless.PressKey(Key.Grave);
        }

        Assert.True(Console.isActive, "the console did not open");
    }

    /// <summary>Runs one line through the window and answers the lines it added.</summary>
    public string[] Run(string line)
    {
        Open();
        int before = OutputLines.Length;
        Console.Execute(line);
        return OutputLines[before..];
    }

    public void Dispose()
    {
        if (Platform is not null)
        {
            Tarnforge.TearDown();
        }

        _attached.Dispose();
        Headless.Dispose();
        Services.Dispose();
    }
}
