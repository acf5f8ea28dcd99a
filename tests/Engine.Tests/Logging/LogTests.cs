using Flipside.Engine.Logging;

namespace Flipside.Engine.Tests.Logging;

public sealed class LogTests
{
    [Fact]
    public void Every_sink_gets_every_line_even_when_one_of_them_throws()
    {
        var first = new MemoryLogSink();
        var last = new MemoryLogSink();
        var log = new Log(first, new ThrowingSink(), last);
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
        var log = new Log();
        log.Info("nobody hears this");
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        log.Error("heard");

        Assert.Equal(["heard"], sink.Messages());
    }
}
