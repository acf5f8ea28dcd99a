/*
 * Builds the game's art and sounds, writes them to disk as PNG and WAV files, and reads files back
 * to compare them with the data in memory. xUnit makes a new instance for each test, so the
 * constructor and Dispose bracket one test and its folder, and every path goes through In. The
 * atlas, the backdrops and the sounds are read back and checked; the sheet, runner and scene
 * pictures are only written, for looking at.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Flipside.Engine.Rendering;
using Flipside.Game.Content;

namespace Flipside.Game.Tests.Content;

/// <summary>
/// Writes the atlas and each backdrop as PNG files, and proves the files hold exactly the
/// pixels (so what one looks at is what the game draws). Each test writes in a folder of its
/// own, removed afterwards; to look at them, name a folder in FLIPSIDE_ART_DIR and they stay there.
/// </summary>
public sealed class ArtDumpTests : IDisposable
{
    /// <summary>
    /// Unset and empty both become null, and null is what later tells Dispose that the folder is a
    /// temporary one.
    /// </summary>
    private readonly string? _kept = Environment.GetEnvironmentVariable("FLIPSIDE_ART_DIR") is { Length: > 0 } dir ? dir : null;
    private readonly string _folder;

    public ArtDumpTests() =>
        _folder = _kept is not null ? Directory.CreateDirectory(_kept).FullName : Directory.CreateTempSubdirectory("flipside-art-").FullName;

    public void Dispose()
    {
        if (_kept is null) Directory.Delete(_folder, recursive: true);
    }

    private string In(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// The order matters: the clip at index i is paired with the throw sprite at index i when the
    /// runner sheet is put together.
    /// </summary>
    private static readonly string[] RunnerClips = ["Black", "fur", "symbalwhitegirl", "symbalpinkgirl", "symbaldarkgirl"];

    [Fact]
    public void Crc32_matches_the_standard_check_value()
    {
        // Png.Crc32 both writes the chunk checksums and checks them in ReadPng, so an error in it
        // would cancel out there; this outside value catches it.
        Assert.Equal(0xCBF43926u, Png.Crc32("123456789"u8));
    }

    [Fact]
    public void Atlas_and_backdrops_are_written_as_pngs_that_decode_to_the_same_pixels()
    {
        var (texture, sprites, _) = GameContent.BuildArt();
        // Sprites 200 pixels wide or more are left off the sheet; the rest are sorted by row, then
        // column, as they lie in the atlas.
        var small = sprites.Values.Where(s => s.Rect.Width < 200).OrderBy(s => s.Rect.Y).ThenBy(s => s.Rect.X).ToList();
        Png.Save(In("flipside-sheet.png"), ArtPreview.Sheet(small, 4));
        // Each runner gives frames 0 to 3 of its run and then its throw sprite, so the sheet holds
        // 5 × 5 = 25 pictures.
        var runners = RunnerClips
            .SelectMany((clip, i) => Enumerable.Range(0, 4).Select(f => sprites[ContentNames.Frame(clip, f)])
                .Append(sprites[new[] { ContentNames.BlackThrow, ContentNames.FurThrow,
                    ContentNames.GirlThrow, ContentNames.PinkGirlThrow, ContentNames.DarkGirlThrow }[i]]));
        Png.Save(In("flipside-runners.png"), ArtPreview.Sheet(runners, 6, 1000));
        for (int i = 0; i < 5; i++)
            Png.Save(In($"flipside-scene-{i + 1}.png"),
                ArtPreview.Scene(n => sprites[n], ContentNames.Backdrops[i], ContentNames.CharacterSprites[i], 3));
        var files = new List<(string Path, int W, int H, Rgba[] Pixels)>
        {
            (In("flipside-atlas.png"), texture.Width, texture.Height, texture.Pixels),
        };
        var backdrops = Backdrops.PaintAll();
        for (int i = 0; i < backdrops.Length; i++)
            files.Add((In($"flipside-backdrop-{i + 1}.png"), backdrops[i].Width, backdrops[i].Height, backdrops[i].Pixels));

        foreach (var (path, w, h, pixels) in files)
        {
            File.WriteAllBytes(path, Png.Encode(w, h, pixels));
            var (rw, rh, data) = ReadPng(File.ReadAllBytes(path));
            Assert.Equal((w, h), (rw, rh));
            // ReadPng does not undo row filters, so both sides keep the leading filter byte of
            // each row: a 2×3 picture gives 3 × (1 + 2 × 4) = 27 bytes.
            Assert.Equal(Png.Scanlines(w, h, pixels), data);
        }
    }

    [Fact]
    public void Sounds_are_written_as_wav_files_that_read_back_to_the_same_samples()
    {
        var r = new Flipside.Engine.Core.ResourceRegistry();
        GameContent.RegisterAll(r);
        foreach (var name in ContentNames.Sounds)
        {
            var clip = r.Load<Flipside.Engine.Audio.AudioClip>(name)!;
            var path = In($"flipside-{name}.wav");
            File.WriteAllBytes(path, Wav.Encode(clip.Samples, clip.SampleRate));
            var (rate, back) = Wav.Decode(File.ReadAllBytes(path));
            Assert.Equal(clip.SampleRate, rate);
            // Checked before the loop, which runs over the decoded length and would otherwise
            // accept a clip cut short.
            Assert.Equal(clip.Samples.Length, back.Length);
            // Samples may be rounded on the way to the file; 1/32000 is just over one 16-bit step,
            // 1/32768.
            for (int i = 0; i < back.Length; i++) Assert.InRange(back[i] - clip.Samples[i], -1f / 32000, 1f / 32000);
        }
    }

    /// <summary>Checks every chunk's CRC and returns the size and the inflated image data.</summary>
    private static (int W, int H, byte[] Data) ReadPng(byte[] file)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        int at = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        while (at < file.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, len);
            // The checksum covers the four type bytes and the body but not the length, hence len +
            // 4 bytes from at + 4.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + len)), Png.Crc32(file.AsSpan(at + 4, len + 4)));
            if (type == "IHDR") { w = (int)BinaryPrimitives.ReadUInt32BigEndian(body); h = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]); }
            // A PNG may split one zlib stream over several IDAT chunks, so the bodies are joined
            // before anything is inflated.
            if (type == "IDAT") idat.Write(body);
            // Length, type and checksum take 12 bytes around the body: a 13-byte IHDR at 8 puts
            // the next chunk at 33.
            at += 12 + len;
        }
        // Writing left the position at the end, where the inflater would find no data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var outMs = new MemoryStream();
        z.CopyTo(outMs);
        return (w, h, outMs.ToArray());
    }
}
