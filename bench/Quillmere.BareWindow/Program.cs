using System.Globalization;
using Quillmere.BareWindow;
using Raylib_cs;

// A bare Raylib-cs window of the given size. By default it draws a 15×15 crossword grid, says when its first frame
// is on the screen, then waits for events until it is closed or killed: the start-up comparison measures the desktop
// program against it. With "grid" it draws a puzzle's grid instead, its draws grouped by kind, times its steady
// frames and quits: the solving comparison's yardstick.
if (args.Length > 0 && args[0] == "grid")
{
    return GridMode.Run(args[1..]);
}

int width = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 450;
int height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 800;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Bare window");
Raylib.SetTargetFPS(0);
bool first = true;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(247, 243, 235, 255));
    DrawGrid(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.Error.WriteLine("First frame presented");
        Raylib.EnableEventWaiting();
    }
}

Raylib.CloseWindow();
return 0;

static void DrawGrid(int width, int height)
{
    const int Cells = 15;
    int side = Math.Min(width, height) * 9 / 10;
    int cell = side / Cells;
    int left = (width - (cell * Cells)) / 2;
    int top = (height - (cell * Cells)) / 2;
    for (int row = 0; row < Cells; row++)
    {
        for (int col = 0; col < Cells; col++)
        {
            // A symmetric scatter of dark squares, as a crossword has.
            bool dark = ((row * 7) + (col * 3)) % 11 == 0 && ((row * 3) + (col * 7)) % 11 == 0;
            Raylib.DrawRectangle(left + (col * cell), top + (row * cell), cell, cell, dark ? Color.Black : Color.White);
        }
    }

    for (int i = 0; i <= Cells; i++)
    {
        Raylib.DrawLine(left + (i * cell), top, left + (i * cell), top + (cell * Cells), Color.DarkGray);
        Raylib.DrawLine(left, top + (i * cell), left + (cell * Cells), top + (i * cell), Color.DarkGray);
    }
}
