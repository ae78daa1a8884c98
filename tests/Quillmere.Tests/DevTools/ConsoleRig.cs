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
    {
        Resources = resources ?? new MemoryResources();
        Store = store ?? new MemoryKeyValueStore();
        Services = PlatformServices.CreateInMemory(logger: Log, keyValueStore: Store, resources: Resources);
        Headless = new HeadlessHost(Services, width: 600, height: 800);
        _attached = HostServices.Attach(Headless.Host);
        var account = new User { id = 42, scopes = scopes is null ? null : [.. scopes] };
        Console = DeveloperConsole.Build(Headless.Host.Scenes.BaseScene, forceEnabled, Gui, () => Promise<User>.Successful(account));
        Headless.Step();
        Headless.Step();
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
        _attached.Dispose();
        Headless.Dispose();
        Services.Dispose();
    }
}
