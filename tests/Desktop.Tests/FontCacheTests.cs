/*
 * Exercises FontSet.Cached on a real font in three calls against one cache file: the first creates
 * it, the second must only read it, and the third must recover from a flipped bit. The rasters of
 * the first call are the reference for the later two.
 */
using Flipside.Engine.Raylib;

namespace Flipside.Desktop.Tests;

/// <summary>The font sizes kept in the cache folder come back as they were rasterised, and a damaged file is never taken.</summary>
public sealed class FontCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flipside-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Compares field by field, because the pixel arrays need a comparison of content; the message
    /// names the atlas size that differs.
    /// </summary>
    private static void AssertSame(FontSet.Raster[] want, FontSet.Raster[] got)
    {
        Assert.Equal(want.Length, got.Length);
        for (int i = 0; i < want.Length; i++)
        {
            Assert.Equal((want[i].Size, want[i].Width, want[i].Height), (got[i].Size, got[i].Width, got[i].Height));
            Assert.True(want[i].Pixels.AsSpan().SequenceEqual(got[i].Pixels), $"the atlas of size {want[i].Size} differs");
            Assert.Equal(want[i].Recs, got[i].Recs);
            Assert.Equal(want[i].Glyphs, got[i].Glyphs);
        }
    }

    [Fact]
    public void Kept_sizes_are_read_back_exactly_and_a_damaged_file_is_rasterised_and_kept_again()
    {
        string font = FontSet.Find() ?? throw new InvalidOperationException("the tests need one of the fonts the game looks for");
        string path = Path.Combine(_dir, FontSet.CacheFileName);
        var made = FontSet.Cached(font, path, log: null);
        var good = File.ReadAllBytes(path);
        // Taken before the second call, so an unchanged time shows that the file was not
        // rewritten.
        var written = File.GetLastWriteTimeUtc(path);

        // Read, not made again: the file is left as it was.
        AssertSame(made, FontSet.Cached(font, path, log: null));
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));

        var bad = (byte[])good.Clone();
        // One bit flipped in the middle leaves the length intact, so the damage can only be
        // noticed from the content.
        bad[bad.Length / 2] ^= 0x01;
        File.WriteAllBytes(path, bad);
        AssertSame(made, FontSet.Cached(font, path, log: null));
        // Rasterising again must give the same bytes as the first time, so the output has to be
        // deterministic.
        Assert.Equal(good, File.ReadAllBytes(path));
    }
}
