/*
 * Checks how NativeLog.LevelFor turns a raylib trace level and message text into the app's log
 * level.
 */
using Quillmere.Engine.Platform;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Quillmere.Engine.Raylib.Tests;

public class NativeLogTests
{
    /// <summary>
    /// The level alone does not decide: the first two rows are both FONT warnings, yet the
    /// oversized character drops to Debug while the failed font texture stays a Warning. Fatal
    /// becomes Error, and Info drops to Debug.
    /// </summary>
    public static TheoryData<TraceLogLevel, string, LogLevel> Cases => new()
    {
        { TraceLogLevel.Warning, "FONT: Character [0x000000c5] size is bigger than expected font size", LogLevel.Debug },
        { TraceLogLevel.Warning, "FONT: [font.ttf] Failed to load font texture -> Using default font", LogLevel.Warning },
        { TraceLogLevel.Warning, "TEXTURE: Failed to load texture", LogLevel.Warning },
        { TraceLogLevel.Error, "GLFW: Error: 65544 Description: X11: The DISPLAY environment variable is missing", LogLevel.Error },
        { TraceLogLevel.Fatal, "Out of memory", LogLevel.Error },
        { TraceLogLevel.Info, "TEXTURE: [ID 3] Texture loaded successfully (512x512 | GRAY_ALPHA | 1 mipmaps)", LogLevel.Debug },
        { TraceLogLevel.Debug, "anything", LogLevel.Debug },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_message_takes_the_app_level_its_meaning_has(TraceLogLevel level, string message, LogLevel expected) =>
        Assert.Equal(expected, NativeLog.LevelFor(level, message));
}
