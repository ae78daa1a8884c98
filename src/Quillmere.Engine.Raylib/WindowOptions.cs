using Quillmere.Engine.Rendering;

namespace Quillmere.Engine.Raylib;

/// <summary>How the window host opens its window and how long it runs.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Quillmere";

    /// <summary>Initial client size in pixels.</summary>
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    /// <summary>Run this many frames (every one at full rate), then quit as if the window were closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save a screenshot: on the last frame with <see cref="Frames"/>, else on the first drawn frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where F12 saves screenshots; the data folder's Screenshots folder when null.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>The colour behind everything the cameras draw.</summary>
    public Color Background { get; init; } = Color.Black;

    /// <summary>
    /// When nothing moves, block in the window system's event wait until input, posted work or the next timer ends
    /// it. False (or where the wait cannot be woken) waits in short slices and runs a few idle frames a second.
    /// </summary>
    public bool BlockWhenIdle { get; init; } = true;

    /// <summary>Lets raylib's own informational log lines through.</summary>
    public bool Verbose { get; init; }
}
