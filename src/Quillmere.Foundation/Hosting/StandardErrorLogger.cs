using Quillmere.Engine.Platform;

namespace Core.Hosting;

/// <summary>The log used before a host is attached: standard error, tagged like the host's log.</summary>
internal sealed class StandardErrorLogger : ILogger
{
    public static readonly StandardErrorLogger Instance = new();

    public bool DebugEnabled { get; set; }

    public void Log(LogLevel level, string message, Exception? exception = null)
    {
        if (level == LogLevel.Debug && !DebugEnabled)
        {
            return;
        }

        string tag = level >= LogLevel.Warning ? "<MWTag> " : string.Empty;
        Console.Error.WriteLine(exception is null ? $"{tag}{message}" : $"{tag}{message}\n{exception}");
    }
}
