/*
 * Checks the queries by which tests read a log back from MemoryLogSink. Lines go in through a Log
 * and come out by Messages, Contains, Count or Entries, with an optional level as filter for the
 * first two.
 */
using Flipside.Engine.Logging;

namespace Flipside.Engine.Tests.Logging;

public sealed class MemoryLogSinkTests
{
    [Fact]
    public void Queries_match_whole_messages_and_filter_by_level()
    {
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        log.Info("saved");
        log.Error("save failed");
        log.Info("saved");
        log.Error("saved");

        Assert.Equal(["saved", "save failed", "saved", "saved"], sink.Messages());
        Assert.Equal(["save failed", "saved"], sink.Messages(LogLevel.Error));
        Assert.Equal(["saved", "saved"], sink.Messages(LogLevel.Info));
        Assert.True(sink.Contains("save failed"));
        Assert.True(sink.Contains("save failed", LogLevel.Error));
        Assert.False(sink.Contains("save failed", LogLevel.Info));
        // Neither a prefix nor an added space matches: the whole message has to be equal.
        Assert.False(sink.Contains("save"));
        Assert.False(sink.Contains("saved "));
        // Counts across levels: two infos and one error.
        Assert.Equal(3, sink.Count("saved"));
        Assert.Equal(0, sink.Count("save"));
    }

    [Fact]
    public void Entries_is_a_snapshot_and_clear_forgets_everything()
    {
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        log.Info("one");
        var snapshot = sink.Entries;

        log.Info("two");
        Assert.Single(snapshot);
        Assert.Equal(2, sink.Entries.Count);

        sink.Clear();
        Assert.Empty(sink.Entries);
        Assert.False(sink.Contains("one"));
        // Clear empties the sink but not a list it handed out before.
        Assert.Single(snapshot);
        log.Info("three");
        Assert.Equal(["three"], sink.Messages());
    }
}
