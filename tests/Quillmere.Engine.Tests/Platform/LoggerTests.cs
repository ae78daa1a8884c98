/*
 * Checks the text logger and the in-memory logger, which must format a line identically. A fixed
 * clock makes whole lines comparable, and a StringWriter captures what the text logger prints.
 * Several tests also give it a log file, real or simulated, to check that lines are appended
 * across runs and that a disk refusing writes costs only the file's lines, while the writer still
 * gets them.
 */
using System.Text;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public sealed class LoggerTests : IDisposable
{
    /// <summary>
    /// 11:00 at an offset of one hour is 10:00 UTC, hence the 10:00:00.007Z in the expected lines;
    /// the 7 ms shows that the fraction is padded to three digits.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 25, 11, 0, 0, 7, TimeSpan.FromHours(1));

    private readonly StringWriter _out = new();
    private readonly TextLogger _logger;

    public LoggerTests()
    {
        _logger = new TextLogger(_out, time: new FixedTime(Noon));
    }

    public void Dispose() => _logger.Dispose();

    private string[] Lines() => _out.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The tag goes in front of warnings and errors unless the message already starts with it. An
    /// info line gains none, but keeps a tag it came with.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "loaded", "2026-12-25T10:00:00.007Z INFO loaded")]
    [InlineData(LogLevel.Warning, "popup isn't in the queue", "2026-12-25T10:00:00.007Z WARN <MWTag> popup isn't in the queue")]
    [InlineData(LogLevel.Error, "MinBuildFailCallback", "2026-12-25T10:00:00.007Z ERROR <MWTag> MinBuildFailCallback")]
    [InlineData(LogLevel.Error, "<MWTag> ERROR: no word selected", "2026-12-25T10:00:00.007Z ERROR <MWTag> ERROR: no word selected")]
    [InlineData(LogLevel.Info, "<MWTag> an ordinary line", "2026-12-25T10:00:00.007Z INFO <MWTag> an ordinary line")]
    public void Warnings_and_errors_carry_the_tag_once(LogLevel level, string message, string expected)
    {
        _logger.Log(level, message);
        var memory = new MemoryLogger(new FixedTime(Noon));
        memory.Log(level, message);

        Assert.Equal([expected], Lines());
        Assert.Equal(expected, memory.Entries.Single().Line);
    }

    [Fact]
    public void Debug_lines_are_written_only_while_enabled()
    {
        _logger.Debug("hidden");
        _logger.DebugEnabled = true;
        _logger.Debug("shown");

        Assert.Equal(["2026-12-25T10:00:00.007Z DEBUG shown"], Lines());

        var memory = new MemoryLogger();
        memory.Debug("hidden");
        Assert.Empty(memory.Entries);
    }

    [Fact]
    public void The_exception_follows_the_message_and_lines_are_appended_to_the_file()
    {
        using var folder = DataFolder.CreateTemporary();
        string file = folder.PathOf("logs/app.log");
        // The exception has to be thrown, not just constructed, because only then does it have the
        // stack trace that the "at" pattern below looks for.
        Exception thrown;
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        using (var first = new TextLogger(TextWriter.Null, file))
        {
            first.Info("first run");
        }

        // The first logger is closed by now, and its line survives only if this one appends
        // instead of truncating.
        using (var second = new TextLogger(_out, file))
        {
            second.Error("save failed", thrown);
        }

        string text = File.ReadAllText(file);
        Assert.Contains("INFO first run", text);
        Assert.Matches(@"ERROR <MWTag> save failed\nSystem.InvalidOperationException: boom\n\s+at ", text.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_full_disk_drops_the_file_lines_says_so_once_and_never_throws()
    {
        // /dev/full is a Linux device that refuses writes as if the disk were full; where it is
        // missing, the test passes without checking anything.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        var logger = new TextLogger(_out, "/dev/full", new FixedTime(Noon));
        logger.Info("one");
        logger.Error("two");
        logger.Info("three");
        logger.Dispose();
        // A disposed logger still prints to the writer and doesn't throw.
        logger.Info("after quit");

        string[] lines = Lines();
        // Four messages and one warning make five lines. The warning comes second because "one" is
        // printed before the failed file write is reported.
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("2026-12-25T10:00:00.007Z WARN <MWTag> Cannot write the log file '/dev/full' (", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("); lines it cannot take are dropped", lines[1], StringComparison.Ordinal);
        Assert.Equal(
            ["2026-12-25T10:00:00.007Z INFO one", "2026-12-25T10:00:00.007Z ERROR <MWTag> two", "2026-12-25T10:00:00.007Z INFO three", "2026-12-25T10:00:00.007Z INFO after quit"],
            lines.Where((_, i) => i != 1));
    }

    [Fact]
    public void The_file_takes_lines_again_once_there_is_room()
    {
        var disk = new FillingStream { Full = true };
        using (var logger = new TextLogger(_out, "quillmere.log", _ => disk, new FixedTime(Noon)))
        {
            logger.Info("lost");
            logger.Info("lost too");
            disk.Full = false;
            logger.Info("kept");
            disk.Full = true;
            logger.Info("lost again");
        }

        // Only the line logged while there was room is in the file, so dropped lines are not held
        // back and replayed later. GetString keeps a byte order mark, so equality also shows that
        // none was written.
        Assert.Equal("2026-12-25T10:00:00.007Z INFO kept" + Environment.NewLine, Encoding.UTF8.GetString(disk.Written.ToArray()));
        // The disk fills twice, yet the warning appears once: recovering doesn't rearm it.
        Assert.Single(Lines(), line => line.Contains("Cannot write the log file", StringComparison.Ordinal));
        Assert.Equal(5, Lines().Length);
    }

    /// <summary>A file on a disk that fills and frees: writes fail while <see cref="Full"/>, and a close flushes nothing.</summary>
    private sealed class FillingStream : Stream
    {
        public bool Full { get; set; }

        public MemoryStream Written { get; } = new();

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => Written.Length;

        public override long Position { get => Written.Length; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // The check precedes the write, so a refused call leaves no partial bytes in Written.
            if (Full)
            {
                throw new IOException("No space left on device");
            }

            Written.Write(buffer, offset, count);
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    }
}
