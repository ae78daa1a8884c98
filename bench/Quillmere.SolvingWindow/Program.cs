using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Core.Config;
using Core.Hosting;
using Crossword;
using Managers;
using Mediators;
using Quillmere.App;
using Quillmere.Engine;
using Quillmere.Engine.Cameras;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Raylib;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;
using Quillmere.SolvingWindow;
using ConfigFlags = Raylib_cs.ConfigFlags;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

// Opens a puzzle on the solving screen in a window and prints what it cost, one "name value" line each, for the
// solving comparison of the benchmarks. Arguments: the puzzle's XML file, the window's width and height, and how
// many steady frames to time.
string puzzlePath = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "Fixtures", "squares21.xml");
int width = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 450;
int height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 800;
int steadyFrames = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 120;
const double FrameSeconds = 1.0 / 60;

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow);
RL.InitWindow(width, height, "Solving bench");
RL.SetTargetFPS(0);

var log = new MemoryLogger();
using var services = PlatformServices.CreateHeadless(logger: log, resources: new FolderResources(Path.Combine(AppContext.BaseDirectory, "Resources")));
var host = new GameHost(services);
// The program's own code (start-up, quit) reads the app state of the run this host drives.
using var run = host.Run.Enter();
SynchronizationContext.SetSynchronizationContext(host.MainThread);
using var attached = HostServices.Attach(host);
ConfigDatabase.Init();
host.Screen.Update(RL.GetScreenWidth(), RL.GetScreenHeight(), 0, RL.GetWindowScaleDPI().X);
var renderer = new RaylibRenderer(log);
var paper = ToRaylib(Theme.Palette.Paper);

// What the shell has done by the time a player opens a puzzle: the UI atlas read, the puzzle reading warmed up on a
// worker, the managers made, a frame shown.
UIResources.For(host).Preload("ui");
SolvingWarmUp.Run();
// The throw-away solving screen the desktop program builds on a worker and draws off-screen during its loading bar.
// What it costs the main thread, which the loading bar's frames wait for: the longest off-screen frame, then the
// longest atlas completion.
double warmOffscreen, warmAtlasMax = 0;
double[] warmSteps = new double[3];
using (var warmUp = Task.Run(() => SolvingScreenWarmUp.Build(services.Resources, RL.GetScreenWidth(), RL.GetScreenHeight(), RL.GetWindowScaleDPI().X)).GetAwaiter().GetResult())
{
    // As the desktop program posts them, each a frame apart: the screen's first frame in two (its atlases made,
    // then drawn), then a steady one; the longest of the three.
    long offscreenStart = Stopwatch.GetTimestamp();
    renderer.PrepareOffscreen(warmUp.Host);
    warmSteps[0] = Stopwatch.GetElapsedTime(offscreenStart).TotalMilliseconds;
    for (int i = 1; i < warmSteps.Length; i++)
    {
        offscreenStart = Stopwatch.GetTimestamp();
        renderer.DrawOffscreen(warmUp.Host);
        warmSteps[i] = Stopwatch.GetElapsedTime(offscreenStart).TotalMilliseconds;
    }

    warmOffscreen = warmSteps.Max();
}

while (true)
{
    long atlasStart = Stopwatch.GetTimestamp();
    if (!renderer.CompleteOneGlyphAtlas())
    {
        break;
    }

    warmAtlasMax = Math.Max(warmAtlasMax, Stopwatch.GetElapsedTime(atlasStart).TotalMilliseconds);
}

host.Scenes.Register(GameController.SOLVING_SCENE, SolvingSceneMediator.Build);
GameController controller = null!;
host.Scenes.BuildBaseScene(scene =>
{
    // Disabled before it wakes, so its start-up flow (the publisher, the loading screen) never runs.
    controller = scene.CreateObject("GameController").AddComponent(new GameController(new AppStartOptions { Publisher = new TaskCompletionSource<PublisherSettings>().Task }));
    controller.Enabled = false;
});
if (controller is null)
{
    Console.Error.WriteLine("The base scene did not build: " + string.Join(" | ", log.Entries.Select(e => e.Message + " " + e.Exception)));
    return 1;
}

var api = new OfflinePuzzleApi();
controller.dailyPuzzleMgr = new DailyPuzzleManager<PuzzleStatusData>(api, loadToday: false);
var stats = new StatsManager(api, () => "bench-player");
stats.Start();
controller.statsMgr = stats;
controller.currentType = Puzzle.CrosswordPuzzleType.Daily;

// A returning player, as the window tests drive it: the coach marks were seen, so they are not in the frames timed.
LocalStorageManager.SetInt(LocalStorageManager.PK_SOLVING_TUTORIAL_PREF, 1);
host.Frame(FrameSeconds);
Present();

// ---- The open: read, build, lay out, first draw ----
var open = OpenPuzzle();
int openDrawCalls = renderer.DrawCallsLastFrame;
Puzzle puzzle = controller.dailyPuzzleMgr.activePuzzle!;

var screen = host.FindObjectOfType<SolvingSceneMediator>();
if (screen?.State is not { } state || screen.puzzleCamera is not { } camera)
{
    Console.Error.WriteLine("The solving screen did not open: " + string.Join(" | ", log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    return 1;
}

// Where the grid is on the screen, for the bare window to draw its own at the same place and size.
Vector2 first = camera.WorldToScreenPoint(screen.gridCells[0].SceneObject.Position);
float pitch = camera.WorldToScreenPoint(screen.gridCells[1].SceneObject.Position).X - first.X;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"grid_left {(int)MathF.Round(first.X - (pitch / 2))}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"grid_top {(int)MathF.Round(first.Y - (pitch / 2))}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"grid_side {(int)MathF.Round(pitch * puzzle.cols)}"));
PrintOpen("open", open);
Print("warm_offscreen_ms", warmOffscreen);
Print("warm_prepare_ms", warmSteps[0]);
Print("warm_first_ms", warmSteps[1]);
Print("warm_steady_ms", warmSteps[2]);
Print("warm_atlas_max_ms", warmAtlasMax);
Count("open_draw_calls", openDrawCalls);

// ---- A steady frame with a word selected: a tap on the first square of the second row of squares ----
Cell target = screen.gridCells.First(c => c.cellVal != Cell.SOLID_VALUE && c.cellIndex > puzzle.cols * 5);
Vector2 at = camera.WorldToScreenPoint(target.SceneObject.Position);
host.Input.QueuePointerMove(0, at);
host.Input.QueuePointerDown(0, at);
Step();
host.Input.QueuePointerUp(0, at);
Step();
for (int i = 0; i < 30; i++)
{
    Step(); // the selection's fade ends
}

if (state.CurSelectedWord is null)
{
    Console.Error.WriteLine("No word was selected by the tap");
    return 1;
}

var updates = new List<double>();
var draws = new List<double>();
for (int i = 0; i < steadyFrames; i++)
{
    var (update, draw) = TimedStep();
    updates.Add(update);
    draws.Add(draw);
}

Print("frame_update_ms", Median(updates));
Print("frame_draw_ms", Median(draws));
Count("frame_draw_calls", renderer.DrawCallsLastFrame);

// The same frame with the grid's camera alone, the part the bare window draws too.
Camera[] others = [.. host.Cameras.Where(c => c != camera)];
foreach (Camera other in others)
{
    other.Enabled = false;
}

var gridOnly = new List<double>();
for (int i = 0; i < steadyFrames; i++)
{
    gridOnly.Add(TimedStep().Draw);
}

Print("grid_frame_draw_ms", Median(gridOnly));
Count("grid_frame_draw_calls", renderer.DrawCallsLastFrame);
foreach (Camera other in others)
{
    other.Enabled = true;
}

Step();

// ---- A typed letter: what the frame that shows it touches ----
var before = RetainedSnapshot.Take(host);
host.Input.QueueText("b");
var (typedUpdate, typedDraw) = TimedStep();
var after = RetainedSnapshot.Take(host);
Print("type_update_ms", typedUpdate);
Print("type_draw_ms", typedDraw);
RetainedSnapshot.Difference changed = before.Compare(after);
Count("type_labels_laid_out", changed.LaidOut.Count);
Count("type_widgets_moved", changed.Moved.Count);
Count("type_widgets_recoloured", changed.Recoloured.Count);
Count("type_objects_added_or_removed", changed.ObjectsAddedOrRemoved);
Console.WriteLine("type_laid_out " + string.Join(", ", changed.LaidOut));
Console.WriteLine("type_recoloured " + string.Join(", ", changed.Recoloured));
Console.WriteLine("type_moved " + string.Join(", ", changed.Moved));

// ---- The same open again in this process: what is left once the code and the atlases are warm ----
var unload = host.Scenes.UnloadSceneAsync(GameController.SOLVING_SCENE);
while (!unload.IsDone)
{
    Step();
}

Step();
PrintOpen("reopen", OpenPuzzle());

foreach (var e in log.Entries.Where(e => e.Level == LogLevel.Error))
{
    Console.Error.WriteLine("error: " + e.Message);
}

// The atlases and textures go before the window that holds them.
renderer.Dispose();
RL.CloseWindow();
return 0;

(double Read, double Build, double Layout, double Draw, double Jit, int Compiled) OpenPuzzle()
{
    TimeSpan jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    long start = Stopwatch.GetTimestamp();
    string xml = File.ReadAllText(puzzlePath);
    var opened = new Puzzle(Puzzle.CrosswordPuzzleType.Daily) { PuzzleID = "03/10/2024" };
    opened.LoadData(xml);
    controller.dailyPuzzleMgr.activePuzzle = opened;
    long read = Stopwatch.GetTimestamp();
    host.Scenes.LoadSceneNow(GameController.SOLVING_SCENE);
    long built = Stopwatch.GetTimestamp();
    host.Frame(FrameSeconds); // the screen's Start: its set-up and layout
    long laidOut = Stopwatch.GetTimestamp();
    Present();
    long drawn = Stopwatch.GetTimestamp();
    // What of it this thread spent in the JIT: the methods the precompiled build lacks, compiled on first call.
    double jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds;
    int compiled = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore);
    return (Ms(start, read), Ms(read, built), Ms(built, laidOut), Ms(laidOut, drawn), jit, compiled);
}

static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

static void PrintOpen(string name, (double Read, double Build, double Layout, double Draw, double Jit, int Compiled) open)
{
    Print(name + "_read_ms", open.Read);
    Print(name + "_build_ms", open.Build);
    Print(name + "_layout_ms", open.Layout);
    Print(name + "_draw_ms", open.Draw);
    Print(name + "_total_ms", open.Read + open.Build + open.Layout + open.Draw);
    Print(name + "_jit_ms", open.Jit);
    Count(name + "_jit_methods", open.Compiled);
}

void Present()
{
    // As the window host draws: clear, record, draw the batches, present.
    RL.BeginDrawing();
    RL.ClearBackground(paper);
    renderer.BeginFrame(Theme.Palette.Paper);
    host.Draw(renderer);
    renderer.Flush();
    RL.EndDrawing();
    host.MarkDrawn();
    host.MarkShown();
    renderer.EndFrame();
}

void Step()
{
    host.Frame(FrameSeconds);
    Present();
}

(double Update, double Draw) TimedStep()
{
    long start = Stopwatch.GetTimestamp();
    host.Frame(FrameSeconds);
    long updated = Stopwatch.GetTimestamp();
    Present();
    long presented = Stopwatch.GetTimestamp();
    return (Stopwatch.GetElapsedTime(start, updated).TotalMilliseconds, Stopwatch.GetElapsedTime(updated, presented).TotalMilliseconds);
}

static void Count(string name, int value) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value}"));

static void Print(string name, double value) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:F3}"));

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    int mid = sorted.Length / 2;
    return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
}

static RColor ToRaylib(Quillmere.Engine.Rendering.Color c)
{
    var (r, g, b, a) = c.ToBytes();
    return new RColor(r, g, b, a);
}
