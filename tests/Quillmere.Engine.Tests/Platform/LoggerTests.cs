using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

public sealed class LoggerTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 25, 11, 0, 0, 7, TimeSpan.FromHours(1));

    private readonly StringWriter _out = new();
    private readonly TextLogger _logger;

    public LoggerTests()
    {
        _logger = new TextLogger(_out, time: new FixedTime(Noon));
    }

    public void Dispose() => _logger.Dispose();

    private string[] Lines() => _out.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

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

        using (var second = new TextLogger(_out, file))
        {
            second.Error("save failed", thrown);
        }

        string text = File.ReadAllText(file);
        Assert.Contains("INFO first run", text);
        Assert.Matches(@"ERROR <MWTag> save failed\nSystem.InvalidOperationException: boom\n\s+at ", text.ReplaceLineEndings("\n"));
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    }
}
