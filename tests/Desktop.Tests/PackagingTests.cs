/*
 * Checks the packaged start script and desktop entry by laying them out as an unpacked archive in
 * a temporary folder and running them as real processes. Both tests begin with Unpacked, which
 * puts a small shell script where the program would be but has the built program write the icons.
 * One test parses the entry's Exec line with ExecArguments, runs the result and reads the
 * started.txt that the shell script leaves. The other runs the install option and inspects what
 * appears under a redirected XDG_DATA_HOME.
 */
using System.Text;
using Flipside.Desktop.Tests.Support;

namespace Flipside.Desktop.Tests;

/// <summary>The players' archive: its desktop entry starts the script beside it, and the menu entry it installs has every icon size.</summary>
public class PackagingTests
{
    private static readonly string[] InstallMenuEntry = ["--install-menu-entry"];

    private static string Packaging(string name) => Path.Combine(BuiltProgram.RepoRoot, "packaging", name);

    /// <summary>An unpacked archive's top folder, with a stand-in for the program that says where it was started from.</summary>
    private static string Unpacked(TempDir dir)
    {
        string top = dir.File("flipside-1.0-linux-x64");
        Directory.CreateDirectory(Path.Combine(top, "lib"));
        File.Copy(Packaging("flipside.sh"), Path.Combine(top, "flipside"));
        File.Copy(Packaging("flipside.desktop"), Path.Combine(top, "flipside.desktop"));
        // Records its own path and arguments in started.txt, one folder above lib, so a test can
        // see what was run and how.
        File.WriteAllText(Path.Combine(top, "lib", "Flipside"), "#!/bin/sh\necho \"started $0 $*\" > \"$(dirname \"$0\")/../started.txt\"\n");
        // A file written as text gets no execute permission, so mode 755 is set here for both
        // scripts.
        foreach (var f in new[] { "flipside", "lib/Flipside" })
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(top, f), (UnixFileMode)0b111_101_101);
        var icons = BuiltProgram.Run(new[] { "--write-icons", Path.Combine(top, "icons") });
        Assert.True(icons.ExitCode == 0, icons.ToString());
        File.Copy(Path.Combine(top, "icons", "hicolor", "64x64", "apps", "flipside.png"), Path.Combine(top, "flipside.png"));
        return top;
    }

    /// <summary>The arguments of an Exec line, unquoted as a desktop launcher does (string escapes, then the Exec quoting), with %k filled in.</summary>
    private static List<string> ExecArguments(string value, string entryPath)
    {
        // The two passes must stay in this order: in "a\\$b" the first turns the double backslash
        // into one, and the second then reads \$ inside the quotes as a plain $, giving a$b.
        var unescaped = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { unescaped.Append(value[i]); continue; }
            char c = value[++i];
            unescaped.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
        }
        var args = new List<string>();
        var arg = new StringBuilder();
        // any remembers that quotes were seen, so that "" still yields an empty argument while a
        // run of spaces yields none.
        bool quoted = false, any = false;
        string s = unescaped.ToString();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (quoted && c == '\\' && i + 1 < s.Length && s[i + 1] is '"' or '`' or '$' or '\\') arg.Append(s[++i]);
            else if (c == '"') { quoted = !quoted; any = true; }
            else if (c == ' ' && !quoted)
            {
                if (any || arg.Length > 0) args.Add(arg.ToString());
                arg.Clear();
                any = false;
            }
            else arg.Append(c);
        }
        if (any || arg.Length > 0) args.Add(arg.ToString());
        // Filled in after the splitting, so a space in the entry's path cannot break the argument
        // in two.
        return args.Select(a => a == "%k" ? entryPath : a).ToList();
    }

    [Fact]
    public void The_archives_desktop_entry_starts_the_script_beside_it_wherever_it_was_unpacked()
    {
        using var dir = new TempDir();
        string top = Unpacked(dir);
        string entry = Path.Combine(top, "flipside.desktop");
        // Single makes the test fail unless the entry has exactly one Exec line.
        string exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        var args = ExecArguments(exec, entry);
        // Started from somewhere else, as a launcher would.
        var r = BuiltProgram.RunRaw(args[0], args.Skip(1), null, Path.GetTempPath());
        Assert.True(r.ExitCode == 0, r.ToString());
        // The space after Flipside comes from the empty $* in the echo, so this also proves that
        // no argument was passed on.
        Assert.Equal($"started {top}/lib/Flipside ", File.ReadAllText(Path.Combine(top, "started.txt")).TrimEnd('\n'));
    }

    [Fact]
    public void The_menu_entry_it_installs_points_at_the_script_and_has_every_icon_size()
    {
        using var dir = new TempDir();
        string top = Unpacked(dir);
        string data = dir.File("data");
        var r = BuiltProgram.RunRaw(Path.Combine(top, "flipside"), InstallMenuEntry,
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data }, top);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains($"Exec=\"{top}/flipside\"", File.ReadAllLines(Path.Combine(data, "applications", "flipside.desktop")));
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256 })
        {
            var png = PngImage.Load(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "flipside.png"));
            Assert.Equal((size, size), (png.Width, png.Height));
            // The right size is not enough: a blank or flat picture fails here.
            Assert.True(png.DistinctColours > 3, $"{size}: {png.DistinctColours} colours");
        }
    }
}
