/*
 * Tests LogHold, which stands between a Log and its sinks. The thread that calls Hold is the
 * holder and its own lines pass straight through, while lines from other threads are kept until it
 * releases or discards them, or a warning forces them out. OnWorker plays the other thread.
 */
using Flipside.Engine.Logging;

namespace Flipside.Engine.Tests.Logging;

public sealed class LogHoldTests
{
    private static string Messages(MemoryLogSink sink) => string.Join(" ", sink.Entries.Select(e => e.Message));

    private static void OnWorker(Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        // Join lets the worker finish first, so the order of lines is fixed and its writes are
        // visible here.
        t.Join();
    }

    [Fact]
    public void Workers_lines_wait_and_come_out_at_the_places_the_holder_gives_them()
    {
        var sink = new MemoryLogSink();
        var hold = new LogHold(sink);
        var log = new Log(hold);
        hold.Hold();
        long mark = 0;
        OnWorker(() =>
        {
            log.Info("server");
            // Marks the place after "server", so ReleaseTo lets out that line alone and "window"
            // can come before "starting".
            mark = hold.Position;
            log.Info("starting");
            log.Info("scene");
        });
        Assert.Equal("", Messages(sink));
        hold.ReleaseTo(mark);
        log.Info("window");
        hold.Release();
        OnWorker(() => log.Info("later"));
        Assert.Equal("server window starting scene later", Messages(sink));
    }

    [Fact]
    public void A_warning_kept_back_writes_out_itself_and_all_before_it_at_once()
    {
        var sink = new MemoryLogSink();
        var hold = new LogHold(sink);
        var log = new Log(hold);
        hold.Hold();
        OnWorker(() =>
        {
            log.Info("a");
            log.Warning("b");
            log.Info("c");
        });
        Assert.Equal("a b", Messages(sink));
        // Only "c" is still kept, and it is dropped unwritten.
        hold.Discard();
        log.Info("d");
        Assert.Equal("a b d", Messages(sink));
    }

    [Fact]
    public void Each_sink_behind_the_hold_still_takes_only_its_levels()
    {
        var all = new MemoryLogSink();
        var errors = new ErrorsOnly();
        var hold = new LogHold(all, errors);
        var log = new Log(hold);
        hold.Hold();
        OnWorker(() => log.Info("held"));
        log.Error("now");
        hold.Release();
        Assert.Equal("now held", Messages(all));
        // "held" is below this sink's level, and passing through the hold does not change that.
        Assert.Equal(["now"], errors.Lines);
    }

    private sealed class ErrorsOnly : ILogSink
    {
        public List<string> Lines { get; } = new();
        public LogLevel Level => LogLevel.Error;
        public void Write(in LogEntry entry, ReadOnlySpan<char> line) => Lines.Add(entry.Message);
    }
}
