using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace Flipside.Engine.Tests.Storage;

/// <summary>
/// A writer process is killed at random moments; every value it saw SetInt return for
/// must be in the file afterwards, and the file must open cleanly.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 50;
    private const string Key = "counter";

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_killed_writer_never_loses_a_write_that_returned()
    {
        var writer = WriterPath();
        var path = _dir.File("save.db");
        var random = new Random(20261223);
        var stored = 0;
        var unprinted = 0;

        for (var kill = 0; kill < Kills; kill++)
        {
            var printed = RunAndKill(writer, path, random.Next(20, 201), kill);

            using var probe = StoreProbe.Open(path);
            Assert.Empty(probe.Resets);
            Assert.Empty(probe.Errors);
            Assert.Empty(Directory.GetFiles(_dir.Path, "*damaged*"));
            var value = probe.Store.GetInt(Key, -1);
            // At least the last value printed; at most one more, written but not yet printed.
            Assert.InRange(value, printed, printed + 1);
            // Each writer carries on from what the last one left.
            Assert.True(printed > stored, $"kill {kill}: writer printed {printed}, but {stored} was stored before it started");
            if (value == printed + 1) unprinted++;
            stored = value;
        }
        output.WriteLine($"{Kills} kills, {stored} writes in all, {unprinted} kills fell between a commit and its print");
    }

    /// <summary>Starts a writer, lets it write for a while, kills it; returns the last value it printed.</summary>
    private static int RunAndKill(string writer, string path, int writeMs, int kill)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(Key);
        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var lines = new WriterOutput(child.StandardOutput.BaseStream);
        var readAll = Task.Run(lines.ReadToEnd);

        // Generous: only a hung writer takes this long; a writer that stopped ends readAll.
        Task.WaitAny([lines.FirstLine, readAll], TimeSpan.FromSeconds(60));
        if (!lines.FirstLine.IsCompleted)
        {
            child.Kill();
            Assert.Fail($"kill {kill}: the writer printed nothing; stderr: {stderr.Result}");
        }
        Thread.Sleep(writeMs);
        if (child.HasExited)
            Assert.Fail($"kill {kill}: the writer stopped by itself; stderr: {stderr.Result}");
        child.Kill();
        child.WaitForExit();
        readAll.Wait();
        return lines.Last;
    }

    private static string WriterPath()
    {
        var path = typeof(CrashSafetyTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreCrashWriterPath").Value!;
        Assert.True(File.Exists(path), $"the crash writer is not built at {path}");
        return path;
    }
}
