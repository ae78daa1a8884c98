using System.Reflection;
using Core.Config;
using Core.Hosting;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Raylib;

namespace Quillmere.Desktop;

public static class Program
{
    /// <summary>Increases with every release; the platform backend and the forced-update check compare it.</summary>
    public const int BuildNumber = 1;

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

        // Checked before anything else starts: without a display there is nothing to run.
        if (!DisplayProbe.IsDisplayAvailable())
        {
            Console.Error.WriteLine(DisplayProbe.MissingDisplayMessage);
            return RaylibHost.NoDisplayExitCode;
        }

        // Made owner-only here, before the log file creates it with looser rights.
        string dataRoot = options.DataFolder is { } dir ? new DataFolder(dir).Root : DataFolder.ForUser().Root;
        string resourcesRoot = Path.Combine(AppContext.BaseDirectory, "Resources");
        using var logger = new TextLogger(Console.Error, Path.Combine(dataRoot, "Logs", "quillmere.log")) { DebugEnabled = options.Debug };
        using var audio = new RaylibAudio(new FolderResources(resourcesRoot), logger);
        using var services = PlatformServices.CreateDesktop(dataRoot, resourcesRoot, logger, new RaylibClipboard(), audio, BuildNumber, Version());

        var host = new GameHost(services);
        using var attached = HostServices.Attach(host);
        ConfigDatabase.Init();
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

            SplashScene.Build(host, publisher);
        }

        var window = new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Background = SplashScene.Paper,
            Verbose = options.Debug,
        };
        logger.Info($"Quillmere {Version()} starting: {options.Width}x{options.Height}, data in {dataRoot}");
        try
        {
            return new RaylibHost().Run(host, window);
        }
        finally
        {
            publisher?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static string Version()
    {
        var assembly = typeof(Program).Assembly;
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return informational?.Split('+')[0] ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
