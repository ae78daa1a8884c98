using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Engine.Platform;
using RL = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Quillmere.Engine.Raylib;

/// <summary>
/// Raylib's own messages, through the app's logger instead of its bare standard output: its errors stay errors, its
/// information lines are debug lines, and warnings stay warnings except the notices that are expected here.
/// Raylib keeps one message callback per process, so the logger it writes to is one per process too; until the
/// window's run names one (and after it ends) the messages go to standard error as they come.
/// </summary>
internal static unsafe class NativeLog
{
    /// <summary>
    /// Raylib's check of each rasterised glyph against the line height it was asked for. Accented capitals and
    /// icons stand taller than a line; the glyph atlases pack every glyph by its own size, so nothing is cut.
    /// </summary>
    internal const string TallGlyphNotice = "FONT: Character [";

    private static volatile ILogger? s_logger;
    private static int s_installed;

    /// <summary>Routes raylib's messages from now on; <paramref name="verbose"/> also takes its information lines.</summary>
    public static void Install(bool verbose)
    {
        RL.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (Interlocked.Exchange(ref s_installed, 1) == 0)
        {
            RL.SetTraceLogCallback(&OnMessage);
        }
    }

    /// <summary>The logger raylib's messages go to while <paramref name="logger"/> is not null.</summary>
    public static void WriteTo(ILogger? logger) => s_logger = logger;

    /// <summary>The app's level for a raylib message.</summary>
    internal static LogLevel LevelFor(TraceLogLevel level, string message) => level switch
    {
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        TraceLogLevel.Warning when message.StartsWith(TallGlyphNotice, StringComparison.Ordinal) => LogLevel.Debug,
        TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Debug,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Raylib_cs.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            LogLevel appLevel = LevelFor((TraceLogLevel)level, message);
            if (s_logger is { } logger)
            {
                logger.Log(appLevel, "raylib: " + message);
            }
            else if (appLevel >= LogLevel.Warning)
            {
                Console.Error.WriteLine("raylib: " + message);
            }
        }
        catch (Exception e)
        {
            // An exception must not cross into native code.
            Console.Error.WriteLine("raylib message lost: " + e.Message);
        }
    }
}
