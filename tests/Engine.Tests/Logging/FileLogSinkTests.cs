/*
 * Checks that the file sink writes whole lines, rotates by size, carries on with an existing file,
 * stays quiet when it cannot open one and copes with many threads. The tests of format and size go
 * round Log: Put formats an entry and hands it straight to the sink, so the time is fixed and line
 * lengths are known. The others go through Log, with a MemoryLogSink beside the file as the
 * reference. xUnit makes a new instance for each test case and disposes it afterwards, so no two
 * cases share a TempDirectory object.
 */
using Flipside.Engine.Logging;
using Flipside.Engine.Tests.Storage;

namespace Flipside.Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private static readonly DateTime When = new(2026, 12, 23, 5, 56, 29, 123, DateTimeKind.Utc);

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A message with line breaks stays one entry: \r\n, \r and \n each become \n plus two spaces,
    /// which sets a continuation apart from a new entry. The "  at A()" line thus gets four spaces,
    /// and the empty line in "a\rb\n\nc" keeps its two. An empty message still leaves the space
    /// after the level.
    /// </summary>
    public static TheoryData<LogLevel, string, string> Lines => new()
    {
        { LogLevel.Debug, "the time is: 1.4", "2026-12-23T05:56:29.123Z DEBUG the time is: 1.4\n" },
        { LogLevel.Info, "run started", "2026-12-23T05:56:29.123Z INFO run started\n" },
        { LogLevel.Warning, "text overflows", "2026-12-23T05:56:29.123Z WARN text overflows\n" },
        { LogLevel.Error, "save failed", "2026-12-23T05:56:29.123Z ERROR save failed\n" },
        { LogLevel.Info, "", "2026-12-23T05:56:29.123Z INFO \n" },
        { LogLevel.Error, "boom\r\n  at A()\n  at B()", "2026-12-23T05:56:29.123Z ERROR boom\n    at A()\n    at B()\n" },
        { LogLevel.Info, "a\rb\n\nc", "2026-12-23T05:56:29.123Z INFO a\n  b\n  \n  c\n" },
    };

    /// <summary>Hands an entry to a sink as the log does: formatted, then written.</summary>
    private static void Put(ILogSink sink, LogEntry entry) => sink.Write(in entry, new LogLine().Format(in entry));

    [Theory]
    [MemberData(nameof(Lines))]
    public void Writes_one_line_per_entry_readable_once_flushed(LogLevel level, string message, string expected)
    {
        // Nothing here makes the logs folder, so the sink has to.
        var path = Path.Combine(_dir.Path, "logs", "game.log");
        using var sink = new FileLogSink(path);
        Put(sink, new LogEntry(When, level, message));
        Put(sink, new LogEntry(When, level, message));

        // Not disposed: a flush must be enough for a reader.
        sink.Flush();
        Assert.Equal(expected + expected, ReadShared(path));

        // Standard error gets the same text.
        var stderr = new StringWriter();
        var err = new StderrLogSink(stderr);
        Put(err, new LogEntry(When, level, message));
        err.Flush();
        Assert.Equal(expected, stderr.ToString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Rotates_past_the_size_limit_keeping_the_newest_lines_in_order(int keep)
    {
        const int maxBytes = 200;
        var path = _dir.File("game.log");
        var written = new List<string>();
        using (var sink = new FileLogSink(path, maxBytes, keep))
        {
            for (var i = 0; i < 60; i++)
            {
                // The dots vary the length: a line takes 30 + 8 + (0 to 6) + 1 = 39 to 45 bytes,
                // so four lines fit in 200 bytes and a fifth never does. The 60 lines would fill
                // 15 files, more than any keep here allows; with keep 3, the last 16 lines are
                // left.
                var message = $"line {i:D3}" + new string('.', i % 7);
                Put(sink, new LogEntry(When, LogLevel.Info, message));
                written.Add($"2026-12-23T05:56:29.123Z INFO {message}");
            }
        }

        // The live file has no suffix and .1 is the newest rotated one, so a higher number means
        // older lines. With keep 0 only the live file is left.
        var files = Enumerable.Range(0, keep + 1).Select(i => i == 0 ? path : $"{path}.{i}").ToList();
        // Length throws for a missing file, so this also proves that each one exists.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, maxBytes));
        Assert.False(File.Exists($"{path}.{keep + 1}"));

        // Oldest file first, the lines read back are an unbroken tail of what was written.
        var kept = files.AsEnumerable().Reverse().SelectMany(f => File.ReadAllLines(f)).ToList();
        Assert.Equal(written.TakeLast(kept.Count), kept);
        // A file is rotated only when the next line (at most 46 bytes here) would not fit.
        Assert.All(files.Skip(1), f => Assert.InRange(new FileInfo(f).Length, maxBytes - 46 + 1, maxBytes));
    }

    [Fact]
    public void Reopening_appends_and_counts_what_is_already_there()
    {
        var path = _dir.File("game.log");
        using (var first = new FileLogSink(path, maxBytes: 200, keep: 1))
        {
            // Each line is 59 bytes, so the file ends at 177 of its 200.
            for (var i = 0; i < 3; i++) Put(first, new LogEntry(When, LogLevel.Info, $"first {i} " + new string('x', 20)));
        }
        var afterFirst = File.ReadAllLines(path);

        using (var second = new FileLogSink(path, maxBytes: 200, keep: 1))
        {
            // These lines are 60 bytes: 177 + 60 passes 200, so the first one must move the old
            // file to .1, and the three then take 180 bytes of the new one.
            for (var i = 0; i < 3; i++) Put(second, new LogEntry(When, LogLevel.Info, $"second {i} " + new string('x', 20)));
        }

        Assert.Equal(3, afterFirst.Length);
        // Starting from zero would let the file grow past the limit before the first rotation.
        Assert.InRange(new FileInfo(path).Length, 1, 200);
        // Reading .1 throws if no rotation took place.
        var all = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).ToList();
        Assert.Equal(afterFirst, all.Take(3));
        Assert.EndsWith("second 2 " + new string('x', 20), all[^1]);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_makes_the_sink_silent()
    {
        // Under a regular file, no folder or file can be made.
        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "x");
        using var sink = new FileLogSink(Path.Combine(blocker, "game.log"), maxBytes: 10);
        var memory = new MemoryLogSink();
        var log = new Log(sink, memory);

        // An error also brings a flush, so both writing and flushing must do nothing on the closed
        // sink while memory still gets its lines.
        log.Error("first");
        log.Info("second");

        Assert.False(sink.IsOpen);
        Assert.Equal(["first", "second"], memory.Messages());
    }

    [Fact]
    public void Lines_from_many_threads_are_never_interleaved()
    {
        const int threads = 8, perThread = 400;
        var path = _dir.File("game.log");
        var memory = new MemoryLogSink();
        // The limit is far above what 3200 lines need, so no rotation splits them over several
        // files.
        using var file = new FileLogSink(path, maxBytes: 100 * 1024 * 1024);
        var log = new Log(file, memory);

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Errors are flushed at once and plain lines are not, so flushes fall in among the
                // other threads' writes.
                if (i % 2 == 0) log.Info($"thread {t} line {i}");
                else log.Error($"thread {t} line {i}");
            }
        });
        log.Flush();

        var lines = File.ReadAllLines(path);
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|ERROR) thread \d line \d+$", l));
        // Same order in both sinks, and each thread's lines in the order it logged them.
        var entries = memory.Entries;
        // Cutting each file line after its first space drops the time and leaves level and
        // message.
        Assert.Equal(entries.Select(e => $"{(e.Level == LogLevel.Error ? "ERROR" : "INFO")} {e.Message}"),
            lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        for (var t = 0; t < threads; t++)
        {
            var prefix = $"thread {t} line ";
            var own = entries.Where(e => e.Message.StartsWith(prefix, StringComparison.Ordinal))
                .Select(e => int.Parse(e.Message[prefix.Length..]));
            Assert.Equal(Enumerable.Range(0, perThread), own);
        }
        // Needs the time to be taken in the same turn as the write; a time taken before waiting
        // for that turn could land after a later one.
        Assert.True(entries.Zip(entries.Skip(1)).All(p => p.First.TimeUtc <= p.Second.TimeUtc));
    }

    private static string ReadShared(string path)
    {
        // The sink still has the file open for writing, so the reader's share mode must allow that
        // or the open can fail.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }
}
