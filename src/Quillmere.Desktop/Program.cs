using System.Reflection;
using System.Runtime.ExceptionServices;
using Core.Config;
using Core.Hosting;
using Quillmere.App;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Raylib;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Quillmere.Desktop;

public static class Program
{
    /// <summary>Increases with every release; the platform backend and the forced-update check compare it.</summary>
    public const int BuildNumber = 1;

    /// <summary>The atlas the loading screen and the popups draw from.</summary>
    private const string UiAtlas = "ui";

    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        // The folder is claimed before anything writes into it, so a second instance touches nothing.
        var claim = DataFolderClaim.Claim(options.DataFolder);
        using var folderLock = claim.Lock;
        if (claim.Folder is not { } data)
        {
            Console.Error.WriteLine(claim.Message);
            return claim.ExitCode;
        }

        // The check's connection stays open until the window has its own (see DisplayProbe.Connect).
        var display = DisplayProbe.Connect();
        if (display is null)
        {
            Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
            return RaylibHost.NoDisplayExitCode;
        }

        string dataRoot = data.Root;
        var resources = new FolderResources(Path.Combine(AppContext.BaseDirectory, "Resources"));
        var window = new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Background = Theme.Palette.Paper,
            Verbose = options.Debug,
        };

        // Opening the window is most of the wait for the first frame and needs the main thread; the rest of the
        // start-up needs neither, so a thread of its own begins it meanwhile and the main thread goes straight to the
        // window. Not through the pool: its set-up, which the first work item pays, would fall on the main thread.
        var beginning = Task.Factory.StartNew(() => BeginStartUp(options, data, resources), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        using var raylib = new RaylibHost();
        bool opened = raylib.Open(window);
        display.Dispose();
        var startUp = beginning.GetAwaiter().GetResult();
        using var logger = startUp.Logger;
        using var audio = startUp.Audio.GetAwaiter().GetResult();
        if (!opened)
        {
            return RaylibHost.NoDisplayExitCode;
        }

        using var services = startUp.Services.GetAwaiter().GetResult();
        var host = new GameHost(services);
        host.RunAfterFirstFrame(() => Task.Run(WarmUpSolving));
        // The program's own code (start-up, quit) reads the app state of the run this host drives.
        using var run = host.Run.Enter();

        // Continuations of work started before the window opens (the local service's start) resume in its frames.
        SynchronizationContext.SetSynchronizationContext(host.MainThread);
        using var attached = HostServices.Attach(host);
        ConfigDatabase.Init();
        startUp.Preloading.GetAwaiter().GetResult();
        if (!options.Gallery)
        {
            Mediators.LoadingStandIn.Show(host.Scenes.BaseScene);
        }

        PublisherLink? publisher = null;
        using Quillmere.Integrations.Ads.DesktopAdSdk? ads = options.NoAds || options.Gallery ? null : Managers.Ads.DesktopAds.Create(host);
        ExceptionDispatchInfo? startFailure = null;
        if (options.Gallery)
        {
            Quillmere.DevTools.WidgetGallery.Build(host.Scenes.BaseScene);
        }
        else
        {
            try
            {
                publisher = PublisherLink.Open(options.PublisherUrl, options.PublisherKey ?? Environment.GetEnvironmentVariable(PublisherLink.KeyVariable), dataRoot, logger, host);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }

            // The first frame shows the loading screen's face alone: the shell builds its base scene once that frame
            // is on the screen, and its start-up begins a frame later.
            var start = new AppStartOptions
            {
                Publisher = publisher.Settings,
                Ads = ads,
                ForceConsole = options.ForceConsole,
                LoadingBar = options.LoadingSeconds is { } loading ? TimeSpan.FromSeconds(loading) : null,
            };
            host.RunAfterFirstFrame(() =>
            {
                try
                {
                    QuillmereApp.Start(host, start);

                    // The loading bar's eight seconds: a throw-away solving screen warms what the first open uses.
                    _ = Crossword.SolvingScreenWarmUp.RunBeside(host, resources);
                }
                catch (Exception e)
                {
                    // The shell cannot run without its base scene: close the window and fail as a start before it would.
                    startFailure = ExceptionDispatchInfo.Capture(e);
                    host.RequestQuit();
                }
            });
        }

        logger.Info($"Quillmere {Version()} starting: {options.Width}x{options.Height}, data in {dataRoot}");
        try
        {
            int exitCode = raylib.Run(host, window);
            startFailure?.Throw();
            return exitCode;
        }
        finally
        {
            // No frames run any more: nothing may wait for the window's main thread while the service stops.
            SynchronizationContext.SetSynchronizationContext(null);
            publisher?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Opens the log, then starts on workers the sound device, the platform services (reading the preferences) and the
    /// fonts, the atlas and a first run of the loading screen's face (which the first frame draws) with its glyphs
    /// rasterised. The solving warm-up waits until that frame is shown, so that it does not compete with it.
    /// </summary>
    private static StartUpWork BeginStartUp(DesktopOptions options, DataFolder data, FolderResources resources)
    {
        string dataRoot = data.Root;
        var logger = new TextLogger(Console.Error, data.PathOf("Logs/quillmere.log")) { DebugEnabled = options.Debug };
        if (data.NarrowedFrom is { } wider)
        {
            logger.Warning($"The data folder '{dataRoot}' was open to other users (mode {Octal(wider)}); narrowed it to {Octal(wider & OwnerOnly.FolderRights)}");
        }

        var openingAudio = Task.Run(() => new RaylibAudio(resources, logger));
        return new StartUpWork
        {
            Logger = logger,
            Audio = openingAudio,
            Services = Task.Run(async () => PlatformServices.CreateDesktop(dataRoot, resources, logger, new RaylibClipboard(), await openingAudio, BuildNumber, Version())),
            Preloading = Task.Run(() =>
            {
                UIResources.For(resources).Preload(UiAtlas);
                var glyphs = new PreparedGlyphs();
                Mediators.LoadingStandIn.WarmUp(resources, options.Width, options.Height, glyphs);
                glyphs.Rasterise();
            }),
        };
    }

    /// <summary>
    /// A puzzle's first open reads its text and its month of progress through code that otherwise loads and compiles
    /// on first use; running it once on a worker while the shell starts takes that off the main thread.
    /// </summary>
    private static void WarmUpSolving()
    {
        try
        {
            Crossword.SolvingWarmUp.Run();
        }
#pragma warning disable CA1031 // Not warming up changes nothing: the first open then does the same work itself.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8);

    private static string Version()
    {
        var assembly = typeof(Program).Assembly;
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return informational?.Split('+')[0] ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
