using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Time;

namespace Core.Hosting;

/// <summary>
/// Where the foundation's static entry points (storage, configuration, logs, resets) find the host's platform
/// services: attached to the current app run. The app attaches once at start-up; a test attaches its own
/// in-memory services and disposes the scope.
/// </summary>
public static partial class HostServices
{
    private static readonly Lock Gate = new();
    private static readonly RunLocal<Attachment?> Attached = new(RunLifetime.Run);

    private static Attachment? Current => Attached.ValueOrDefault;

    /// <summary>The attached services; throws when nothing is attached, since silently using a default store would lose data.</summary>
    public static PlatformServices Services =>
        Current?.Services ?? throw new InvalidOperationException("No platform services are attached to the foundation.");

    public static bool IsAttached => Current is not null;

    /// <summary>The attached host, or null when only services are attached.</summary>
    public static GameHost? Host => Current?.Host;

    /// <summary>The host's log; before anything is attached, standard error, so that no failure goes unseen.</summary>
    public static ILogger Logger => Current?.Services.Logger ?? StandardErrorLogger.Instance;

    public static IKeyValueStore KeyValueStore => Services.KeyValueStore;

    public static IDataFolder DataFolder => Services.DataFolder;

    public static IResources Resources => Services.Resources;

    /// <summary>Wall-clock now from the host's clock when a host is attached (tests drive it), else the system's.</summary>
    public static DateTime UtcNow => Current?.Clock?.UtcNow ?? DateTime.UtcNow;

    public static DateTime Now => Current?.Clock?.Now ?? DateTime.Now;

    /// <summary>Attaches plain services to the current run. Disposing the result restores what was attached before.</summary>
    public static IDisposable Attach(PlatformServices services, Clock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        return Push(AppRun.Current, new Attachment(services, clock, null));
    }

    /// <summary>
    /// Attaches a host to its own run: its services, its clock, and its scenes for the objects the foundation
    /// creates. The host itself saves the key-value store when the app pauses or quits. Disposing the result
    /// restores what was before.
    /// </summary>
    public static IDisposable Attach(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Push(host.Run, new Attachment(host.Services, host.Clock, host));
    }

    private static Scope Push(AppRun run, Attachment attachment)
    {
        lock (Gate)
        {
            attachment.Previous = Attached.Get(run);
            Attached.Set(run, attachment);
        }

        return new Scope(run, attachment);
    }

    private sealed class Attachment(PlatformServices services, Clock? clock, GameHost? host)
    {
        public GameHost? Host { get; } = host;

        public PlatformServices Services { get; } = services;

        public Clock? Clock { get; } = clock;

        public Attachment? Previous { get; set; }
    }

    private sealed class Scope(AppRun run, Attachment attachment) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            lock (Gate)
            {
                if (_disposed || run.IsDisposed)
                {
                    return;
                }

                _disposed = true;
                if (ReferenceEquals(Attached.Get(run), attachment))
                {
                    Attached.Set(run, attachment.Previous);
                }
            }
        }
    }
}
