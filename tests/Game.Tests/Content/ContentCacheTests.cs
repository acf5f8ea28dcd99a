/*
 * Checks ContentCache's file round trip and how GameContent.Cached recovers when that file is
 * missing or damaged. One build of the content, made on first use, is the reference for all the
 * tests, which write it to a temporary folder of their own, read it back and compare with
 * AssertSame. The damage cases start from a good file's bytes, spoil a copy, and expect a refusal
 * followed by a rebuild that restores the file.
 */
using Flipside.Engine.Audio;
using Flipside.Game.Content;

namespace Flipside.Game.Tests.Content;

/// <summary>The art and sound kept on disk come back exactly as made, and nothing but a whole file of this build is ever taken.</summary>
public sealed class ContentCacheTests : IDisposable
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class per test. Since the tests share
    /// this build, they must not modify it.
    /// </summary>
    private static readonly Lazy<GameContent.Built> Made = new(GameContent.Build);
    private readonly string _dir = Directory.CreateTempSubdirectory("flipside-cache-").FullName;
    private string CachePath => Path.Combine(_dir, ContentCache.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void AssertSame(GameContent.Built want, GameContent.Built got)
    {
        Assert.Equal(want.Texture.Name, got.Texture.Name);
        Assert.Equal((want.Texture.Width, want.Texture.Height, want.Texture.Smooth), (got.Texture.Width, got.Texture.Height, got.Texture.Smooth));
        Assert.True(want.Texture.Pixels.AsSpan().SequenceEqual(got.Texture.Pixels), "the atlas's pixels differ");
        // Keys are sorted before comparing, so the order of the sprite dictionary does not matter;
        // clips and sounds below are compared in order.
        Assert.Equal(want.Sprites.Keys.Order(StringComparer.Ordinal), got.Sprites.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, s) in want.Sprites)
        {
            var g = got.Sprites[name];
            // Reference equality: a restored sprite must point at the restored atlas itself, not
            // at a second texture with equal pixels.
            Assert.Same(got.Texture, g.Texture);
            Assert.Equal((s.Name, s.Rect, s.PivotX, s.PivotY, s.PixelsPerUnit), (g.Name, g.Rect, g.PivotX, g.PivotY, g.PixelsPerUnit));
        }
        Assert.Equal(want.Clips.Select(c => (c.Name, c.FramesPerSecond, c.Loop, string.Join(",", c.Frames.Select(f => f.Name)))),
            got.Clips.Select(c => (c.Name, c.FramesPerSecond, c.Loop, string.Join(",", c.Frames.Select(f => f.Name)))));
        // Clip frames must likewise be the very objects held in Sprites, which the name comparison
        // above cannot show.
        foreach (var c in got.Clips) Assert.All(c.Frames, f => Assert.Same(got.Sprites[f.Name], f));
        Assert.Equal(want.Sounds.Count, got.Sounds.Count);
        for (int i = 0; i < want.Sounds.Count; i++) AssertSame(want.Sounds[i], got.Sounds[i]);
        AssertSame(want.Music, got.Music);
    }

    private static void AssertSame(AudioClip want, AudioClip got)
    {
        Assert.Equal((want.Name, want.SampleRate), (got.Name, got.SampleRate));
        // Comparing spans gives a single yes or no, so a failure reports the clip's name instead
        // of a dump of samples.
        Assert.True(want.Samples.AsSpan().SequenceEqual(got.Samples), $"the samples of {want.Name} differ");
    }

    [Fact]
    public void What_was_written_is_read_back_exactly_and_the_write_leaves_no_temporary_file()
    {
        var key = ContentCache.BuildKey();
        ContentCache.Write(CachePath, key, Made.Value);
        // A second write replaces the first whole.
        ContentCache.Write(CachePath, key, Made.Value);

        AssertSame(Made.Value, ContentCache.Read(CachePath, key)!);
        // The folder must hold exactly one file, so a leftover from either write fails the test.
        Assert.Equal([ContentCache.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>Ways a file can be unfit: cut short, changed, of another build or layout.</summary>
    public static TheoryData<string> Unfit => ["empty", "header only", "cut in the atlas", "last byte gone", "a pixel changed", "a sample changed", "checksum changed", "another build", "not a cache file", "bytes appended"];

    private static byte[] Spoil(byte[] good, string how)
    {
        // Works on a copy because the caller later compares the restored file with the good bytes.
        var b = (byte[])good.Clone();
        switch (how)
        {
            case "empty": return [];
            // The offsets here are tied to the file's layout: the case names take the first 44
            // bytes as the header, and 44 + 64 is 64 bytes past it. If the layout changes, these
            // numbers must be checked again.
            case "header only": return b[..44];
            case "cut in the atlas": return b[..(b.Length / 4)];
            case "last byte gone": return b[..^1];
            // XOR with a non-zero mask is certain to change the byte, whatever it held.
            case "a pixel changed": b[44 + 64] ^= 0x10; return b;
            case "a sample changed": b[^40] ^= 0x01; return b;
            case "checksum changed": b[^1] ^= 0xFF; return b;
            case "another build": b[8] ^= 0x01; return b;
            case "not a cache file": b[0]++; return b;
            case "bytes appended": return [.. b, 0];
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Unfit))]
    public void An_unfit_file_is_not_taken_and_the_next_start_makes_and_keeps_the_content_again(string how)
    {
        var key = ContentCache.BuildKey();
        ContentCache.Write(CachePath, key, Made.Value);
        var good = File.ReadAllBytes(CachePath);
        File.WriteAllBytes(CachePath, Spoil(good, how));

        // Must come before Cached, which puts a good file back. Read has to answer null here; an
        // exception would fail the test too.
        Assert.Null(ContentCache.Read(CachePath, key));

        AssertSame(Made.Value, GameContent.Cached(CachePath, log: null));
        // Byte equality also demands that writing the same content under the same key gives an
        // identical file.
        Assert.Equal(good, File.ReadAllBytes(CachePath));
    }

    [Fact]
    public void A_missing_file_or_folder_makes_the_content_and_keeps_it()
    {
        // Neither "not" nor "yet" exists, so Cached has to create both folders before it can keep
        // the file.
        string path = Path.Combine(_dir, "not", "yet", ContentCache.FileName);
        Assert.Null(ContentCache.Read(path, ContentCache.BuildKey()));

        AssertSame(Made.Value, GameContent.Cached(path, log: null));
        // Reading with a freshly made key shows that Cached stored the file under the key that
        // BuildKey gives.
        AssertSame(Made.Value, ContentCache.Read(path, ContentCache.BuildKey())!);
    }
}
