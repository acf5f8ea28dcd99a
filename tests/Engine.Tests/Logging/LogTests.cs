/*
 * Checks how Log passes lines to its sinks: levels, failures, flushing and allocation. A line has
 * to pass the log's own level and then the sink's Level; a sink is handed both the entry and its
 * formatted text. MemoryLogSink is used to compare entries, while the nested LevelSink keeps the
 * text and counts flushes.
 */
using Flipside.Engine.Logging;

namespace Flipside.Engine.Tests.Logging;

public sealed class LogTests
{
    [Fact]
    public void Every_sink_gets_every_line_even_when_one_of_them_throws()
    {
        var first = new MemoryLogSink();
        var last = new MemoryLogSink();
        // The throwing sink sits in the middle, so last is reached only if Log carries on after
        // the exception.
        var log = new Log(first, new ThrowingSink(), last);
        // Log stamps the entries itself, so their time can only be bounded from both sides.
        var before = DateTime.UtcNow;

        log.Info("started");
        log.Error("failed");

        var after = DateTime.UtcNow;
        foreach (var sink in new[] { first, last })
        {
            Assert.Equal([(LogLevel.Info, "started"), (LogLevel.Error, "failed")],
                sink.Entries.Select(e => (e.Level, e.Message)));
            Assert.All(sink.Entries, e =>
            {
                Assert.Equal(DateTimeKind.Utc, e.TimeUtc.Kind);
                Assert.InRange(e.TimeUtc, before, after);
            });
        }
    }

    [Fact]
    public void An_added_sink_gets_the_lines_after_it_was_added()
    {
        // With no sink a line is dropped, not kept for one added later.
        var log = new Log();
        log.Info("nobody hears this");
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        log.Error("heard");

        Assert.Equal(["heard"], sink.Messages());
    }

    [Fact]
    public void Lines_below_the_logs_level_or_a_sinks_level_never_reach_that_sink()
    {
        var all = new MemoryLogSink();
        var loud = new LevelSink(LogLevel.Warning);
        var log = new Log(LogLevel.Info, all, loud);
        Assert.False(log.DebugEnabled);

        log.Debug("chatter");
        log.Info("plain");
        log.Warning("odd");
        log.Error("bad");
        // Takes effect from the next line on. The loud sink still misses that line, as its own
        // level stays at Warning.
        log.Level = LogLevel.Debug;
        log.Debug("now kept");

        Assert.Equal([(LogLevel.Info, "plain"), (LogLevel.Warning, "odd"), (LogLevel.Error, "bad"), (LogLevel.Debug, "now kept")],
            all.Entries.Select(e => (e.Level, e.Message)));
        // The messages wanted here are single words, so the text after the last space is the whole
        // message.
        Assert.Equal(["odd", "bad"], loud.Lines.Select(l => l[(l.LastIndexOf(' ') + 1)..]));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z WARN odd$", loud.Lines[0]);
    }

    [Fact]
    public void Warnings_and_errors_are_flushed_at_once_plain_lines_wait_for_a_flush()
    {
        var sink = new LevelSink(LogLevel.Debug);
        var log = new Log(sink);

        log.Debug("a");
        log.Info("b");
        Assert.Equal(0, sink.Flushes);
        log.Warning("c");
        Assert.Equal(1, sink.Flushes);
        log.Error("d");
        Assert.Equal(2, sink.Flushes);
        // Adds no flush of its own; the third comes from the explicit call.
        log.Info("e");
        log.Flush();
        Assert.Equal(3, sink.Flushes);
    }

    [Fact]
    public void A_plain_line_to_a_file_and_stderr_allocates_nothing()
    {
        using var dir = new Storage.TempDirectory();
        using var file = new FileLogSink(dir.File("game.log"));
        var log = new Log(file, new StderrLogSink(TextWriter.Null));
        const string message = "Scene loaded: GamePlay";
        // Lets buffers and other one-time allocations settle before the count starts.
        for (int i = 0; i < 100; i++) log.Info(message);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Even one small object per line would come to well over 10,000 bytes, so the limit of
        // 1000 catches it yet leaves room for a stray allocation.
        for (int i = 0; i < 1000; i++) log.Info(message);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Formatted once into a reused buffer, encoded into a reused buffer.
        Assert.True(allocated < 1000, $"{allocated} bytes for 1000 lines");
    }

    /// <summary>Keeps the formatted lines of its level and counts flushes.</summary>
    private sealed class LevelSink(LogLevel level) : ILogSink
    {
        public List<string> Lines { get; } = new();
        public int Flushes { get; private set; }
        public LogLevel Level => level;
        /// <summary>
        /// A span cannot be kept in a list, and this one points into a buffer that is reused, so
        /// the text is copied.
        /// </summary>
        public void Write(in LogEntry entry, ReadOnlySpan<char> line) => Lines.Add(line.ToString());
        public void Flush() => Flushes++;
    }
}
