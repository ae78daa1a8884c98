namespace Quillmere.Engine.Platform;

/// <summary>Writes log lines to a text writer (standard error by default) and optionally appends them to a file.</summary>
public sealed class TextLogger : ILogger, IDisposable
{
    private readonly TextWriter _writer;
    private readonly StreamWriter? _file;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();

    public TextLogger(TextWriter? writer = null, string? logFilePath = null, TimeProvider? time = null)
    {
        _writer = writer ?? Console.Error;
        _time = time ?? TimeProvider.System;
        if (logFilePath is not null)
        {
            _file = OpenLogFile(logFilePath);
        }
    }

    public bool DebugEnabled { get; set; }

    public void Log(LogLevel level, string message, Exception? exception = null)
    {
        if (level == LogLevel.Debug && !DebugEnabled)
        {
            return;
        }

        string line = LogLineFormatter.Format(_time.GetUtcNow(), level, message ?? "", exception);
        lock (_lock)
        {
            // A log that cannot be written must not take the app down with it.
            try
            {
                _writer.WriteLine(line);
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }

            try
            {
                _file?.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
        }
    }

    private StreamWriter? OpenLogFile(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            return new StreamWriter(new FileStream(full, options)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _writer.WriteLine(LogLineFormatter.Format(_time.GetUtcNow(), LogLevel.Warning, $"Cannot write the log file '{path}': {e.Message}", null));
            return null;
        }
    }
}
