/*
 * Scans the C# sources under src/ for string literals equal to a constant of one of the home
 * classes, and fails on any found outside its home beyond the listed coincidences. Reflection
 * supplies the values; Literals supplies the text of each file by calling Step until the end, and
 * Step calls itself for strings inside interpolation holes. The theory checks that small scanner
 * on its own, since the main test is only as good as its reading of quotes, escapes and comments.
 */
using System.Reflection;
using System.Text;
using Flipside.Game.State;

namespace Flipside.Game.Tests.State;

/// <summary>
/// Saved keys, scene names, tags and axes each live in one class; a literal with one of their
/// values anywhere else in src/ is a copy that can drift from its home.
/// </summary>
public class StringHomesTests
{
    private static readonly Type[] Homes = { typeof(SaveKeys), typeof(SceneNames), typeof(Tags), typeof(Axes) };

    /// <summary>Literals that only share the text of a home's value: (file under src/, text, how many).</summary>
    private static readonly (string File, string Text, int Count)[] Coincidences =
    {
        ("Game/scenes/GamePlayScene.cs", Tags.Player, 1),  // the runner object's name
        ("Game/scenes/WorldTemplates.cs", Tags.Enemy, 1),  // the floor enemy template's name
        ("Game/content/ContentNames.cs", Tags.Knife, 1),   // the knife's sprite
    };

    [Fact]
    public void Every_home_value_is_written_in_its_home_and_nowhere_else_in_src()
    {
        string src = Path.Combine(RepoRoot(), "src");
        // Only public string constants count; a static readonly string in a home class would not
        // be searched for.
        var values = Homes
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string))
                .Select(f => (Value: (string)f.GetRawConstantValue()!, Home: t.Name)))
            .ToList();
        // Two homes may hold the same text, so each value maps to a set of class names and is
        // accepted in the file of either.
        var homeOf = values.GroupBy(v => v.Value).ToDictionary(g => g.Key, g => g.Select(v => v.Home).ToHashSet());

        var strays = new List<string>();
        var inHomes = new HashSet<string>();
        int scanned = 0;
        foreach (string path in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(src, path).Replace('\\', '/');
            if (rel.Split('/').Any(p => p is "bin" or "obj")) continue;
            scanned++;
            // A home is recognised by file name: "Game/state/Tags.cs" gives "Tags". A home class
            // must therefore sit under that folder in a file of its own name. Elsewhere the result
            // is "", which matches no class.
            string home = rel.StartsWith("Game/state/", StringComparison.Ordinal) ? Path.GetFileNameWithoutExtension(rel) : "";
            var counts = new Dictionary<string, int>();
            foreach (string text in Literals(File.ReadAllText(path)))
            {
                if (!homeOf.TryGetValue(text, out var owners)) continue;
                if (owners.Contains(home)) { inHomes.Add(text); continue; }
                counts[text] = counts.GetValueOrDefault(text) + 1;
            }
            foreach (var (text, n) in counts)
            {
                // Only the surplus is reported: with 1 allowed and 2 found, the line says ×1.
                // Finding fewer than allowed is no failure.
                int allowed = Coincidences.Where(c => c.File == rel && c.Text == text).Sum(c => c.Count);
                if (n > allowed) strays.Add($"{rel}: \"{text}\" ×{n - allowed} (home: {string.Join(", ", homeOf[text])})");
            }
        }

        // With a wrong folder there would be no strays to report, so a low file count fails here
        // and names the folder.
        Assert.True(scanned > 100, $"only {scanned} files under {src}");
        // The scan reads real files: it finds every value where it is defined.
        Assert.Equal(homeOf.Keys.Order(), inHomes.Order());
        Assert.True(strays.Count == 0, string.Join("\n", strays));
    }

    [Theory]
    [InlineData("o.Tag = \"coin\"; // \"Enemy\"", "coin")]
    [InlineData("/* \"Enemy\" */ x = \"a\\\"b\" + \"c\";", "a\"b|c")]
    [InlineData("x = @\"a\"\"b\"; c = '\"'; d = \"e\";", "a\"b|e")]
    [InlineData("Log($\"ob{i + 1}\"); k = \"\"\"raw\"\"\";", "ob{}|raw")]
    [InlineData("Log($\"{(a ? \"Enemy\" : b)} {{x}}\");", "{} {x}|Enemy")]
    [InlineData("/// <summary>the \"Hotizontal\" axis</summary>\nGetAxis(\"Hotizontal\")", "Hotizontal")]
    public void The_scanner_reads_string_literals_and_skips_comments(string code, string expected)
    {
        // Expected literals are separated by '|', so none of them may contain that character.
        Assert.Equal(expected.Split('|'), Literals(code));
    }

    /// <summary>The text of every string literal outside comments, in order; an interpolation's holes read as "{}".</summary>
    private static List<string> Literals(string code)
    {
        var found = new List<string>();
        // Step must return an index greater than the one it was given, or this loop would not end.
        int i = 0;
        while (i < code.Length) i = Step(code, i, found);
        return found;
    }

    /// <summary>Reads the token at <paramref name="i"/> (a comment, a char, a string, or one character) and returns where the next one starts.</summary>
    private static int Step(string code, int i, List<string> found)
    {
        char c = code[i];
        // Comments are tested before quotes, so quoted text inside them is never taken for a
        // string.
        if (c == '/' && At(code, i + 1, '/')) { int end = code.IndexOf('\n', i); return end < 0 ? code.Length : end; }
        if (c == '/' && At(code, i + 1, '*')) { int end = code.IndexOf("*/", i + 2, StringComparison.Ordinal); return end < 0 ? code.Length : end + 2; }
        // A char literal is skipped whole, or '"' would open a string. The search for its end
        // begins after the character, or after the escaped one: for '\'' it starts at i + 3, which
        // is the closing quote.
        if (c == '\'') { int j = At(code, i + 1, '\\') ? i + 3 : i + 2; int end = code.IndexOf('\'', j); return end < 0 ? code.Length : end + 1; }
        if (c != '"') return i + 1;
        if (code.AsSpan(i).StartsWith("\"\"\""))
        {
            int end = code.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
            found.Add(code[(i + 3)..end]);
            return end + 3;
        }
        // Step has already passed the $ and @ as plain characters, so it looks back up to two
        // places. For @$ the last character marks interpolation and the equality test marks
        // verbatim; for $@ it is the reverse.
        string prefix = code[Math.Max(0, i - 2)..i];
        bool verbatim = prefix.EndsWith('@') || prefix == "@$";
        bool interpolated = prefix.EndsWith('$') || prefix == "$@";
        var text = new StringBuilder();
        // The place in the list is reserved before any hole is read, so the outer string stays
        // ahead of the strings nested in it; its text is filled in at the end.
        int slot = found.Count;
        found.Add("");
        i++;
        while (i < code.Length)
        {
            char d = code[i];
            // Must come before the test for the closing quote, or @"a""b" would end after the a.
            if (verbatim && d == '"' && At(code, i + 1, '"')) { text.Append('"'); i += 2; continue; }
            if (d == '"') break;
            if (interpolated && d == '}' && At(code, i + 1, '}')) { text.Append('}'); i += 2; continue; }
            // Keeps the character after the backslash as it stands: \" gives a quote, but \n gives
            // the letter n.
            if (!verbatim && d == '\\') { text.Append(code[i + 1]); i += 2; continue; }
            if (interpolated && d == '{' && At(code, i + 1, '{')) { text.Append('{'); i += 2; continue; }
            if (interpolated && d == '{')
            {
                // A hole is code: its own strings count too.
                int depth = 1;
                i++;
                while (i < code.Length && depth > 0)
                {
                    if (code[i] == '{') depth++;
                    else if (code[i] == '}') depth--;
                    // Nested strings and chars go through Step, so braces inside them do not
                    // change the depth. The index stays put once the depth is 0, leaving it on the
                    // closing brace for the i++ after the loop.
                    if (depth > 0) i = code[i] is '"' or '\'' ? Step(code, i, found) : i + 1;
                }
                text.Append("{}");
                i++;
                continue;
            }
            text.Append(d);
            i++;
        }
        found[slot] = text.ToString();
        return i + 1;
    }

    /// <summary>
    /// False past the end, so looking ahead from the last character needs no check of its own.
    /// </summary>
    private static bool At(string s, int i, char c) => i < s.Length && s[i] == c;

    private static string RepoRoot()
    {
        // Walks up from the test's output folder to the first one that holds the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Flipside.slnx"))) return d.FullName;
        throw new InvalidOperationException("Flipside.slnx not found above " + AppContext.BaseDirectory);
    }
}
