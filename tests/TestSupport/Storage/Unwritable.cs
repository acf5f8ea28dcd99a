using System.Diagnostics;

namespace Flipside.Engine.Tests.Storage;

/// <summary>
/// Makes a file or folder unwritable while a test runs. Root ignores the mode bits, so as
/// root the file system's immutable flag is used instead.
/// </summary>
public sealed class Unwritable : IDisposable
{
    private const UnixFileMode AnyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    private readonly string _path;
    private readonly UnixFileMode? _mode;

    public Unwritable(string path)
    {
        _path = path;
        if (Environment.IsPrivilegedProcess) Chattr("+i");
        else if (!OperatingSystem.IsWindows())
        {
            _mode = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, _mode.Value & ~AnyWrite);
        }
    }

    public void Dispose()
    {
        if (Environment.IsPrivilegedProcess) Chattr("-i");
        else if (_mode is { } mode && !OperatingSystem.IsWindows()) File.SetUnixFileMode(_path, mode);
    }

    private void Chattr(string flag)
    {
        using var p = Process.Start(new ProcessStartInfo("chattr", [flag, _path]) { RedirectStandardError = true })!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"chattr {flag} {_path} failed: {error}");
    }
}
