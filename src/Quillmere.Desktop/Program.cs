using System.Reflection;
using Core.Config;
using Core.Hosting;
using Quillmere.App;
using Quillmere.Engine;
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

        if (!DisplayProbe.IsDisplayAvailable())
        {
            Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
            return RaylibHost.NoDisplayExitCode;
        }

        string dataRoot = data.Root;
        var resources = new FolderResources(Path.Combine(AppContext.BaseDirectory, "Resources"));
        using var logger = new TextLogger(Console.Error, data.PathOf("Logs/quillmere.log")) { DebugEnabled = options.Debug };
        if (data.NarrowedFrom is { } wider)
        {
            logger.Warning($"The data folder '{dataRoot}' was open to other users (mode {Octal(wider)}); narrowed it to {Octal(wider & OwnerOnly.FolderRights)}");
        }

        var window = new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Background = Theme.Palette.Paper,
            Verbose = options.Debug,
        };
        using var audio = new RaylibAudio(resources, logger);

        // Opening the window is most of the wait for the first frame and needs the main thread; reading the
        // preferences and parsing the fonts and the atlas need neither, so they run meanwhile.
        var loadingServices = Task.Run(() => PlatformServices.CreateDesktop(dataRoot, resources, logger, new RaylibClipboard(), audio, BuildNumber, Version()));
        var preloading = Task.Run(() => UIResources.For(resources).Preload(UiAtlas));
        using var raylib = new RaylibHost();
        if (!raylib.Open(window))
        {
            return RaylibHost.NoDisplayExitCode;
        }

        using var services = loadingServices.GetAwaiter().GetResult();
        var host = new GameHost(services);

        // Continuations of work started before the window opens (the embedded service's start) resume in its frames.
        SynchronizationContext.SetSynchronizationContext(host.MainThread);
        using var attached = HostServices.Attach(host);
        ConfigDatabase.Init();
        preloading.GetAwaiter().GetResult();
        PublisherLink? publisher = null;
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

            QuillmereApp.Start(host, new AppStartOptions { Publisher = publisher.Settings });
        }

        logger.Info($"Quillmere {Version()} starting: {options.Width}x{options.Height}, data in {dataRoot}");
        try
        {
            return raylib.Run(host, window);
        }
        finally
        {
            // No frames run any more: nothing may wait for the window's main thread while the service stops.
            SynchronizationContext.SetSynchronizationContext(null);
            publisher?.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
