/*
 * Checks ProgramLog, which puts a file and standard error behind one Log, each with its own level,
 * and flushes the file at intervals. Either flag lets debug lines into the file, but only verbose
 * opens standard error to debug and info lines.
 */
using Flipside.Engine.Logging;
using Flipside.Engine.Tests.Storage;

namespace Flipside.Engine.Tests.Logging;

public sealed class ProgramLogTests
{
    [Theory]
    [InlineData(false, false, "IWE", "WE")]
    [InlineData(false, true, "DIWE", "WE")]
    [InlineData(true, false, "DIWE", "DIWE")]
    public void The_file_keeps_what_the_log_keeps_and_stderr_only_warnings_and_errors_unless_verbose(bool verbose, bool debug, string inFile, string onStderr)
    {
        using var dir = new TempDirectory();
        var stderr = new StringWriter();
        string path = dir.File("state/game.log");
        // Disposed before the file is read, since plain lines may still be waiting in a buffer.
        using (var program = new ProgramLog(path, verbose, debug, stderr))
        {
            program.Log.Debug("D");
            program.Log.Info("I");
            program.Log.Warning("W");
            program.Log.Error("E");
        }

        // Each message is one letter, so the last character of a line tells which message it was.
        static string Letters(string text) => string.Concat(text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[^1]));
        Assert.Equal(inFile, Letters(File.ReadAllText(path)));
        Assert.Equal(onStderr, Letters(stderr.ToString()));
    }

    [Fact]
    public void A_plain_line_reaches_the_file_within_the_flush_interval_with_nothing_after_it()
    {
        using var dir = new TempDirectory();
        string path = dir.File("game.log");
        // Stays open until the check is over, because disposing could write the line and hide a
        // timer that does not work.
        using var program = new ProgramLog(path, stderr: TextWriter.Null);
        program.Log.Info("First frame drawn");

        // Waits on the file, not on a clock: the interval timer is what must write it.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!Read(path).Contains("First frame drawn") && DateTime.UtcNow < end) Thread.Sleep(20);
        // If the line has not come after 30 s the loop gives up and this check fails.
        Assert.Contains("INFO First frame drawn", Read(path));
    }

    private static string Read(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }
}
