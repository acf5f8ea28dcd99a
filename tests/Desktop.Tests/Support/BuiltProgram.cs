using System.Diagnostics;
using System.Reflection;

namespace Flipside.Desktop.Tests.Support;

/// <summary>
/// The program as a user runs it: built once per test run with <c>dotnet build</c>, started
/// as <c>dotnet Flipside.dll</c> in its own process.
/// </summary>
internal static class BuiltProgram
{
    private static readonly Lazy<string> Dll = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Generous bound so a hung program fails the test instead of hanging the run.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromMinutes(2);

    public static string RepoRoot { get; } = FindRepoRoot();

    public static string DllPath => Dll.Value;

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Flipside.slnx"))) return d.FullName;
        throw new InvalidOperationException("Flipside.slnx not found above " + AppContext.BaseDirectory);
    }

    private static string Build()
    {
        string config = typeof(BuiltProgram).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        string project = Path.Combine(RepoRoot, "src", "Desktop", "Desktop.csproj");
        var r = RunRaw("dotnet", new[] { "build", project, "-c", config, "--nologo", "-v", "q", "-nodeReuse:false" }, null, RepoRoot);
        if (r.ExitCode != 0) throw new InvalidOperationException("dotnet build of the program failed:\n" + r);
        string dll = Path.Combine(RepoRoot, "src", "Desktop", "bin", config, "net10.0", "Flipside.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("the build left no " + dll);
        return dll;
    }

    /// <summary>Starts the program with <paramref name="args"/> and waits for it to end.</summary>
    public static ProcessResult Run(IEnumerable<string> args, IDictionary<string, string?>? env = null) =>
        RunRaw("dotnet", new[] { DllPath }.Concat(args), env, RepoRoot);

    /// <summary>Starts the program and returns at once, its output collected as it comes.</summary>
    public static RunningProgram Start(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var p = new Process { StartInfo = Info("dotnet", new[] { DllPath }.Concat(args), env, RepoRoot) };
        return new RunningProgram(p);
    }

    public static ProcessResult RunRaw(string file, IEnumerable<string> args, IDictionary<string, string?>? env, string workDir)
    {
        using var p = new Process { StartInfo = Info(file, args, env, workDir) };
        p.Start();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Deadline))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {Deadline}");
        }
        return new ProcessResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static ProcessStartInfo Info(string file, IEnumerable<string> args, IDictionary<string, string?>? env, string workDir)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The tests read the game's debug lines in its log file; a test of the default removes this.
        info.Environment[ProgramCommand.LogSetting] = "debug";
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) info.Environment.Remove(k); else info.Environment[k] = v;
        return info;
    }
}
