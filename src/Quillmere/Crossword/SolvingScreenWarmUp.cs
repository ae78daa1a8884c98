using System.Globalization;
using System.Numerics;
using Core.Config;
using Core.Hosting;
using Managers;
using Mediators;
using Quillmere.App;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;

namespace Crossword;

/// <summary>
/// A throw-away solving screen, built and played for a few frames on a worker while the loading bar fills, so that
/// the player's first open finds its code compiled and its types loaded; the window's renderer then draws it once
/// where it is never shown, which makes the renderer's first use of the screen's text sizes and textures. It runs in
/// an app run of its own, with preferences in memory, a data folder that keeps nothing, no publisher, no analytics
/// sink and a log of its own, so the player's run sees nothing of it: no file, setting, statistic, event or log line.
/// </summary>
public sealed class SolvingScreenWarmUp : IDisposable
{
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>The main thread's steps before the atlases: the first frame's atlases, the first frame, the steady frame.</summary>
    private const int DrawSteps = 3;

    /// <summary>The side of the largest daily grid, whose text sizes the first open then finds ready.</summary>
    private const int SampleSide = 21;

    private static readonly string[] SampleClues =
    [
        "Quick summary",
        "Highs, with downs",
        "Noisy and disorderly, as a crowd after a long match",
        "Sedan or coupe",
        "It may be set alight at a birthday party (6)",
        "Lasso material",
    ];

    private readonly PlatformServices _services;
    private readonly IDisposable _attached;

    private SolvingScreenWarmUp(PlatformServices services)
    {
        _services = services;
        Host = new GameHost(services);
        using var run = Host.Run.Enter();
        _attached = HostServices.Attach(Host);
    }

    /// <summary>The throw-away screen's host, in its own run.</summary>
    public GameHost Host { get; }

    /// <summary>What the throw-away run logged (nothing of it reaches the player's log).</summary>
    public MemoryLogger Log => (MemoryLogger)_services.Logger;

    /// <summary>Whether the screen opened and took a tap and a letter.</summary>
    public bool Played { get; private set; }

    /// <summary>
    /// Builds the screen at the window's size on the calling thread (a worker), lays it out, taps a square, types a
    /// letter and records its frames. <paramref name="resources"/> are the app's own, so the fonts and atlases the
    /// renderer keys its caches by are the ones the player's screens use.
    /// </summary>
    public static SolvingScreenWarmUp Build(IResources resources, int width, int height, float contentScale)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var services = PlatformServices.CreateHeadless(logger: new MemoryLogger(), dataFolder: new UnsavedDataFolder(), resources: resources);
        var warmUp = new SolvingScreenWarmUp(services);
        try
        {
            warmUp.Play(Math.Max(1, width), Math.Max(1, height), contentScale);
            return warmUp;
        }
        catch
        {
            warmUp.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts the warm-up on a worker and, once it is played, draws it on <paramref name="window"/>'s main thread with
    /// the window's off-screen drawing (when the window offers one), then drops it. Failing changes nothing: the
    /// first open then does the same work itself.
    /// </summary>
    public static Task RunBeside(GameHost window, IResources resources)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(resources);
        ScreenInfo screen = window.Screen;
        (int width, int height, float scale) = (screen.Width, screen.Height, screen.ContentScale);
        return Task.Run(() =>
        {
            SolvingScreenWarmUp warmUp;
            try
            {
                warmUp = Build(resources, width, height, scale);
            }
#pragma warning disable CA1031 // A warm-up that fails leaves the first open as it was.
            catch (Exception)
#pragma warning restore CA1031
            {
                return Task.CompletedTask;
            }

            return DrawBeside(window, warmUp);
        });
    }

    /// <summary>
    /// Draws a played warm-up on <paramref name="window"/>'s main thread and then drops it. Each step is one of the
    /// window's frames apart, so the loading bar's frames go on between them: the screen's first frame in two (its
    /// atlases made, then drawn), a steady one, then its atlases completed one at a time.
    /// </summary>
    public static Task DrawBeside(GameHost window, SolvingScreenWarmUp warmUp)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(warmUp);
        var drawn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        window.MainThread.Post(_ => DrawStep(window, warmUp, 0, drawn), null);
        return drawn.Task;
    }

    private static void DrawStep(GameHost window, SolvingScreenWarmUp warmUp, int step, TaskCompletionSource done)
    {
        IOffscreenDrawing? offscreen = window.Offscreen;
        try
        {
            if (step == 0)
            {
                offscreen?.PrepareOffscreen(warmUp.Host);
            }
            else
            {
                offscreen?.DrawOffscreen(warmUp.Host);
            }
        }
#pragma warning disable CA1031
        catch (Exception)
#pragma warning restore CA1031
        {
            offscreen = null;
        }

        if (offscreen is not null && step + 1 < DrawSteps)
        {
            window.MainThread.Post(_ => DrawStep(window, warmUp, step + 1, done), null);
            return;
        }

        // The atlases start a frame later: a steady frame and an atlas together would be one long frame.
        warmUp.Dispose();
        window.MainThread.Post(_ => CompleteAtlases(window, offscreen, done), null);
    }

    /// <summary>The atlases the off-screen frames began get their whole glyph sets one a frame, so no frame waits long.</summary>
    private static void CompleteAtlases(GameHost window, IOffscreenDrawing? offscreen, TaskCompletionSource done)
    {
        bool more;
        try
        {
            more = offscreen?.CompleteOneGlyphAtlas() ?? false;
        }
#pragma warning disable CA1031
        catch (Exception)
#pragma warning restore CA1031
        {
            more = false;
        }

        if (more)
        {
            window.MainThread.Post(_ => CompleteAtlases(window, offscreen, done), null);
        }
        else
        {
            done.TrySetResult();
        }
    }

    public void Dispose()
    {
        using (Host.Run.Enter())
        {
            _attached.Dispose();
        }

        _services.Dispose();
    }

    private void Play(int width, int height, float contentScale)
    {
        using var run = Host.Run.Enter();
        ConfigDatabase.Init();
        Host.Screen.Update(width, height, 0, contentScale);
        Host.Scenes.Register(GameController.SOLVING_SCENE, SolvingSceneMediator.Build);
        GameController? controller = null;
        Host.Scenes.BuildBaseScene(scene =>
        {
            // Disabled before it wakes: the shell's start-up (the publisher, the loading screen) never runs here.
            controller = scene.CreateObject("GameController").AddComponent(new GameController(new AppStartOptions { Publisher = new TaskCompletionSource<PublisherSettings>().Task }));
            controller.Enabled = false;
        });
        if (controller is null)
        {
            return;
        }

        var api = new OfflinePuzzleApi();
        controller.dailyPuzzleMgr = new DailyPuzzleManager<PuzzleStatusData>(api, loadToday: false);
        var stats = new StatsManager(api, () => "warm-up");
        stats.Start();
        controller.statsMgr = stats;
        controller.currentType = Puzzle.CrosswordPuzzleType.Daily;

        // No coach marks: the player's first open shows them only to a new player, and the warm-up must not be one.
        LocalStorageManager.SetInt(LocalStorageManager.PK_SOLVING_TUTORIAL_PREF, 1);
        var puzzle = new Puzzle(Puzzle.CrosswordPuzzleType.Daily) { PuzzleID = "01/01/2000" };
        puzzle.LoadData(SampleGrid(SampleSide));
        controller.dailyPuzzleMgr.activePuzzle = puzzle;
        Host.Scenes.LoadSceneNow(GameController.SOLVING_SCENE);
        Step();
        if (Host.FindObjectOfType<SolvingSceneMediator>() is not { State: { } state, puzzleCamera: { } camera } screen)
        {
            return;
        }

        // A tap selects the first square's word, and a letter goes into it: the paths of the first moves.
        Vector2 at = camera.WorldToScreenPoint(screen.gridCells[0].SceneObject.Position);
        Host.Input.QueuePointerMove(0, at);
        Host.Input.QueuePointerDown(0, at);
        Step();
        Host.Input.QueuePointerUp(0, at);
        Step();
        Host.Input.QueueText("a");
        Step();
        Played = state.CurSelectedWord is not null;
    }

    /// <summary>
    /// A puzzle <paramref name="side"/> squares a side in the shipped form (declaration, namespace, metadata, grid
    /// look, blocks), with a word in every full row and column: its text comes out at the sizes a daily puzzle of
    /// that side shows, and its reading takes the paths a real one takes.
    /// </summary>
    internal static string SampleGrid(int side)
    {
        int letters = side - 1; // the last row and column are blocks
        var xml = new System.Text.StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<crossword-compiler xmlns=\"urn:quillmere:grid\">");
        xml.Append("<rectangular-puzzle alphabet=\"ABCDEFGHIJKLMNOPQRSTUVWXYZ\"><metadata><title>Warm-up</title><creator>Quillmere</creator>");
        xml.Append(CultureInfo.InvariantCulture, $"<copyright>Quillmere</copyright></metadata><crossword><grid width=\"{side}\" height=\"{side}\">");
        xml.Append(CultureInfo.InvariantCulture, $"<grid-look numbering-scheme=\"normal\" cell-size-in-pixels=\"{side}\"/>");
        for (int y = 1; y <= side; y++)
        {
            for (int x = 1; x <= side; x++)
            {
                if (x == side || y == side)
                {
                    xml.Append(CultureInfo.InvariantCulture, $"<cell x=\"{x}\" y=\"{y}\" type=\"block\"/>");
                    continue;
                }

                // Numbered along the top row, then down the first column.
                int number = y == 1 ? x : x == 1 ? letters + y - 1 : 0;
                char letter = (char)('A' + (((x * 7) + (y * 3)) % 26));
                xml.Append(CultureInfo.InvariantCulture, $"<cell x=\"{x}\" y=\"{y}\" solution=\"{letter}\"{(number > 0 ? $" number=\"{number}\"" : "")}/>");
            }
        }

        xml.Append("</grid>");

        // Clues name words by their place in this list: the rows' first, then the columns'.
        for (int i = 1; i <= letters; i++)
        {
            xml.Append(CultureInfo.InvariantCulture, $"<word id=\"{i}\" x=\"1-{letters}\" y=\"{i}\"/>");
        }

        for (int i = 1; i <= letters; i++)
        {
            xml.Append(CultureInfo.InvariantCulture, $"<word id=\"{letters + i}\" x=\"{i}\" y=\"1-{letters}\"/>");
        }

        string Clues(string title, int first, Func<int, int> number)
        {
            var clues = new System.Text.StringBuilder().Append(CultureInfo.InvariantCulture, $"<clues><title>{title}</title>");
            for (int i = 0; i < letters; i++)
            {
                clues.Append(CultureInfo.InvariantCulture, $"<clue word=\"{first + i}\" number=\"{number(i + 1)}\">{SampleClues[i % SampleClues.Length]}</clue>");
            }

            return clues.Append("</clues>").ToString();
        }

        xml.Append(Clues("Across", 1, row => row == 1 ? 1 : letters + row - 1));
        xml.Append(Clues("Down", letters + 1, column => column));
        return xml.Append("</crossword></rectangular-puzzle></crossword-compiler>").ToString();
    }

    private void Step()
    {
        Host.Frame(FrameSeconds);
        Host.Draw(new RecordingRenderer());
        Host.MarkDrawn();
        Host.MarkShown();
    }
}
