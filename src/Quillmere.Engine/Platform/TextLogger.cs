using System.Text;

namespace Quillmere.Engine.Platform;

/// <summary>
/// Writes log lines to a text writer (standard error by default) and optionally appends them to a file. A log that
/// cannot be written never takes the app down: a line the file refuses (a full disk) is dropped, and the first such
/// failure is reported once on the writer.
/// </summary>
public sealed class TextLogger : ILogger, IDisposable
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly TextWriter _writer;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly string? _filePath;
    private Stream? _file;
    private bool _fileFailureReported;

    public TextLogger(TextWriter? writer = null, string? logFilePath = null, TimeProvider? time = null)
        : this(writer, logFilePath, OpenLogFile, time)
    {
    }

    /// <summary>Test seam: <paramref name="openFile"/> stands in for opening the file at <paramref name="logFilePath"/>.</summary>
    internal TextLogger(TextWriter? writer, string? logFilePath, Func<string, Stream>? openFile, TimeProvider? time)
    {
        _writer = writer ?? Console.Error;
        _time = time ?? TimeProvider.System;
        _filePath = logFilePath;
        if (logFilePath is not null && openFile is not null)
        {
            try
            {
                _file = openFile(logFilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                WriteToWriter(Line(LogLevel.Warning, $"Cannot write the log file '{logFilePath}': {e.Message}", null));
            }
        }
    }

    public bool DebugEnabled { get; set; }

    public void Log(LogLevel level, string message, Exception? exception = null)
    {
        if (level == LogLevel.Debug && !DebugEnabled)
        {
            return;
        }

        string line = Line(level, message ?? "", exception);
        lock (_lock)
        {
            WriteToWriter(line);
            WriteToFile(line);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
            }

            _file = null;
        }
    }

    /// <summary>Appends owner-only and unbuffered: a failed write leaves nothing behind to fail again at close.</summary>
    private static FileStream OpenLogFile(string path)
    {
        string full = Path.GetFullPath(path);
        OwnerOnly.CreateFolder(Path.GetDirectoryName(full)!);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly.FileRights;
        }

        return new FileStream(full, options);
    }

    private string Line(LogLevel level, string message, Exception? exception) =>
        LogLineFormatter.Format(_time.GetUtcNow(), level, message, exception);

    private void WriteToWriter(string line)
    {
        try
        {
            _writer.WriteLine(line);
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    private void WriteToFile(string line)
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            _file.Write(Utf8NoBom.GetBytes(line + Environment.NewLine));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // Later lines are still tried, so the file resumes once there is room again.
            if (!_fileFailureReported)
            {
                _fileFailureReported = true;
                WriteToWriter(Line(LogLevel.Warning, $"Cannot write the log file '{_filePath}' ({e.Message}); lines it cannot take are dropped", null));
            }
        }
    }
}
