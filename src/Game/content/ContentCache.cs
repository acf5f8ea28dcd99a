using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Flipside.Engine.Audio;
using Flipside.Engine.Rendering;
using Flipside.Engine.Storage;

namespace Flipside.Game.Content;

/// <summary>
/// The generated art and sound kept on disk (a <see cref="CacheFile"/>), so that a start reads
/// them rather than drawing and synthesising them again. The key is this very build (the
/// game's and the engine's module ids) and this layout; any other file is ignored and written anew.
/// </summary>
internal static class ContentCache
{
    /// <summary>The file's name in the cache folder.</summary>
    public const string FileName = "content.bin";

    private const int Layout = 1;

    /// <summary>This build's key: a different build never reads another's file.</summary>
    public static byte[] BuildKey() => CacheFile.Key("content", Layout.ToString(CultureInfo.InvariantCulture), CacheFile.BuildOf(typeof(ContentCache), typeof(Texture)));

    /// <summary>The content in <paramref name="path"/> if it is whole and of this key; else null.</summary>
    public static GameContent.Built? Read(string path, ReadOnlySpan<byte> key)
    {
        if (CacheFile.Read(path, key) is not { } payload || !MemoryMarshal.TryGetArray(payload, out var bytes)) return null;
        try
        {
            return Decode(new BinaryReader(new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false), Encoding.UTF8));
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or IOException or InvalidDataException)
        {
            // The checksum held but the layout does not: a file of a build that shared the key by chance.
            return null;
        }
    }

    /// <summary>Writes <paramref name="built"/> to <paramref name="path"/>, replacing any file there only once the new one is whole.</summary>
    public static void Write(string path, ReadOnlySpan<byte> key, GameContent.Built built)
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true)) Encode(w, built);
        CacheFile.Write(path, key, payload.GetBuffer().AsSpan(0, (int)payload.Length));
    }

    private static void Encode(BinaryWriter w, GameContent.Built b)
    {
        var t = b.Texture;
        w.Write(t.Name);
        w.Write(t.Width);
        w.Write(t.Height);
        w.Write(t.Smooth);
        w.Write(MemoryMarshal.AsBytes(t.Pixels.AsSpan()));
        w.Write(b.Sprites.Count);
        foreach (var (name, s) in b.Sprites)
        {
            if (s.Texture != t) throw new InvalidOperationException($"sprite '{name}' is not on the atlas");
            w.Write(name);
            w.Write(s.Name);
            w.Write(s.Rect.X);
            w.Write(s.Rect.Y);
            w.Write(s.Rect.Width);
            w.Write(s.Rect.Height);
            w.Write(s.PivotX);
            w.Write(s.PivotY);
            w.Write(s.PixelsPerUnit);
        }
        w.Write(b.Clips.Count);
        foreach (var c in b.Clips)
        {
            w.Write(c.Name);
            w.Write(c.FramesPerSecond);
            w.Write(c.Loop);
            w.Write(c.Frames.Count);
            foreach (var f in c.Frames) w.Write(f.Name);
        }
        w.Write(b.Sounds.Count);
        foreach (var s in b.Sounds) WriteClip(w, s);
        WriteClip(w, b.Music);
    }

    private static void WriteClip(BinaryWriter w, AudioClip c)
    {
        w.Write(c.Name);
        w.Write(c.SampleRate);
        w.Write(c.Samples.Length);
        w.Write(MemoryMarshal.AsBytes(c.Samples.AsSpan()));
    }

    private static GameContent.Built Decode(BinaryReader r)
    {
        string textureName = r.ReadString();
        int width = r.ReadInt32Checked(1), height = r.ReadInt32Checked(1);
        if ((long)width * height * 4 > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("the atlas is larger than the file");
        var texture = new Texture(width, height, textureName) { Smooth = r.ReadBoolean() };
        ReadExactly(r, MemoryMarshal.AsBytes(texture.Pixels.AsSpan()));
        texture.Touch();
        int spriteCount = r.ReadInt32Checked(0);
        var sprites = new Dictionary<string, Sprite>(spriteCount, StringComparer.Ordinal);
        for (int i = 0; i < spriteCount; i++)
        {
            string key = r.ReadString(), name = r.ReadString();
            var rect = new PixelRect(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            float px = r.ReadSingle(), py = r.ReadSingle(), ppu = r.ReadSingle();
            sprites[key] = Sprite.Create(texture, rect, px, py, ppu, name);
        }
        int clipCount = r.ReadInt32Checked(0);
        var clips = new List<AnimationClip>(clipCount);
        for (int i = 0; i < clipCount; i++)
        {
            string name = r.ReadString();
            float fps = r.ReadSingle();
            bool loop = r.ReadBoolean();
            var frames = new Sprite[r.ReadInt32Checked(1)];
            for (int k = 0; k < frames.Length; k++)
                frames[k] = sprites.TryGetValue(r.ReadString(), out var s) ? s : throw new InvalidDataException("a frame names no sprite");
            clips.Add(new AnimationClip(name, frames, fps, loop));
        }
        int soundCount = r.ReadInt32Checked(0);
        var sounds = new List<AudioClip>(soundCount);
        for (int i = 0; i < soundCount; i++) sounds.Add(ReadClip(r));
        var music = ReadClip(r);
        if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("bytes left over");
        return new GameContent.Built(texture, sprites, clips, sounds, music);
    }

    private static AudioClip ReadClip(BinaryReader r)
    {
        string name = r.ReadString();
        int rate = r.ReadInt32();
        var samples = new float[r.ReadInt32Checked(0)];
        ReadExactly(r, MemoryMarshal.AsBytes(samples.AsSpan()));
        return new AudioClip(name, samples, rate);
    }

    private static int ReadInt32Checked(this BinaryReader r, int min)
    {
        int n = r.ReadInt32();
        // No count can be larger than the bytes that are left.
        if (n < min || n > r.BaseStream.Length - r.BaseStream.Position + 1) throw new InvalidDataException("a count out of range");
        return n;
    }

    private static void ReadExactly(BinaryReader r, Span<byte> into) => r.BaseStream.ReadExactly(into);
}
