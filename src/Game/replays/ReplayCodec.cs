using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Flipside.Engine.Input;
using Flipside.Engine.Timing;

namespace Flipside.Game.Replays;

/// <summary>
/// The replay file: "FSRP", the format version and the build id in the clear (so a file of
/// another build is told apart without unpacking it), then the rest Brotli-compressed, with
/// the deltas, the frames' event counts and the events each in a column of their own, and a
/// checksum at the end that a damaged or cut file fails.
/// </summary>
public static class ReplayCodec
{
    // 2: the clocks are no longer in the header; a re-play starts from a fresh run's.
    // 3: held frames keep the real time they took, and a run's progress notes are hashed.
    public const int FormatVersion = 3;

    /// <summary>The largest file a server takes; decoding refuses more.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>The longest run a file may hold: 2 hours.</summary>
    public const double MaxRunSeconds = 2 * 60 * 60;

    /// <summary>The most frames a file may hold: 2 hours at 1,000 frames a second.</summary>
    public const int MaxFrames = (int)MaxRunSeconds * 1000;

    /// <summary>
    /// The longest run of frames in a row that move no time: a dialog or an advertisement held
    /// open for ten minutes at 1,000 frames a second.
    /// </summary>
    public const int MaxZeroTimeRun = 600 * 1000;

    /// <summary>The most bytes the unpacked header may take (its saved values, flags and held keys).</summary>
    public const int MaxHeaderBytes = 16 * 1024;

    /// <summary>
    /// The most unpacked bytes one frame may take on average: its delta, its count and a few
    /// input events. A file that unpacks to more than its frames need is refused while unpacking.
    /// </summary>
    public const int MaxBytesPerFrame = 48;

    /// <summary>The longest build id a file may name.</summary>
    public const int MaxBuildIdLength = 64;

    private static readonly byte[] Magic = "FSRP"u8.ToArray();
    private const int ChecksumBytes = 8;

    public static byte[] Encode(Replay replay)
    {
        var h = replay.Header;
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(h.Seed);
            w.Write(h.LoggedIn);
            w.Write(h.Issued);
            w.Write7BitEncodedInt(h.Distance);
            WriteInts(w, h.Saved);
            WriteInts(w, h.Flags);
            w.Write7BitEncodedInt(h.Input.Length);
            foreach (var e in h.Input) WriteEvent(w, e);

            var frames = replay.Frames;
            w.Write7BitEncodedInt(frames.Count);
            int previous = 0;
            foreach (var f in frames)
            {
                // Frame times hover round one value: their differences are small numbers.
                w.Write7BitEncodedInt(ZigZag(f.Delta - previous));
                previous = f.Delta;
            }
            foreach (var f in frames) w.Write7BitEncodedInt((f.Events.Length << 1) | (f.Held ? 1 : 0));
            foreach (var f in frames)
                foreach (var e in f.Events) WriteEvent(w, e);
        }
        body.Write(Checksum(h.BuildId, body.GetBuffer().AsSpan(0, (int)body.Length)));

        var file = new MemoryStream();
        file.Write(Magic);
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write7BitEncodedInt(FormatVersion);
            w.Write(h.BuildId);
        }
        using (var brotli = new BrotliStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
            brotli.Write(body.GetBuffer(), 0, (int)body.Length);
        return file.ToArray();
    }

    /// <summary>
    /// The build a file names in the clear (whatever its format version: every version starts
    /// so), or null when it is not a replay file: a verifier leaves a file of another build for
    /// a verifier of that build.
    /// </summary>
    public static string? PeekBuild(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxFileBytes || file.Length < Magic.Length + 2 || !file[..Magic.Length].SequenceEqual(Magic)) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(file[Magic.Length..].ToArray()), Encoding.UTF8);
            r.Read7BitEncodedInt();
            string build = r.ReadString();
            return build.Length is > 0 and <= MaxBuildIdLength ? build : null;
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads a file under limits: its size, its frames (a run of at most 2 hours at 1,000 frames
    /// a second), its unpacked size (no more than its frames need, refused before unpacking
    /// more), runs of frames that move no time, and every header field and input event in
    /// range. Throws <see cref="ReplayFormatException"/> with the reason for a file refused,
    /// damaged, or of another build.
    /// </summary>
    /// <param name="maxFrames">Fewer frames than a 2-hour run may have, where the reader knows more (a verifier: the run's time on the server's clock).</param>
    public static Replay Decode(ReadOnlySpan<byte> file, string? expectedBuild = null, int maxFrames = MaxFrames)
    {
        expectedBuild ??= BuildInfo.Id;
        if (file.Length > MaxFileBytes) throw new ReplayFormatException($"the file is larger than {MaxFileBytes / 1024} KB");
        if (file.Length < Magic.Length + 2 || !file[..Magic.Length].SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file");
        try
        {
            var input = new MemoryStream(file.ToArray());
            input.Position = Magic.Length;
            using var r = new BinaryReader(input, Encoding.UTF8, leaveOpen: true);
            int version = r.Read7BitEncodedInt();
            if (version != FormatVersion) throw new ReplayFormatException($"format version {version}, this build reads {FormatVersion}", otherBuild: true);
            string build = r.ReadString();
            if (build.Length > MaxBuildIdLength) throw new ReplayFormatException("the file names a build id that is too long");
            if (build != expectedBuild) throw new ReplayFormatException($"recorded by build {build}, this is build {expectedBuild}", otherBuild: true);

            var (unpacked, length) = Unpack(input, Math.Min(maxFrames, MaxFrames));
            var bytes = unpacked.AsSpan(0, length);
            if (bytes.Length < ChecksumBytes) throw new ReplayFormatException("the file is cut short");
            var content = bytes[..^ChecksumBytes];
            if (!Checksum(build, content).AsSpan().SequenceEqual(bytes[^ChecksumBytes..])) throw new ReplayFormatException("the checksum does not match: the file is damaged");
            var replay = ReadBody(new MemoryStream(unpacked, 0, content.Length, writable: false), build);
            ReplayLimits.Check(replay);
            return replay;
        }
        catch (ReplayFormatException) { throw; }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or FormatException or OverflowException or ArgumentException)
        {
            throw new ReplayFormatException($"the file is damaged ({e.Message})");
        }
    }

    // Unpacks the header first, then only as much as the frame count it gives can need.
    private static (byte[] Buffer, int Length) Unpack(Stream input, int maxFrames)
    {
        var body = new MemoryStream();
        using var brotli = new BrotliStream(input, CompressionMode.Decompress, leaveOpen: true);
        var buffer = new byte[16 * 1024];
        long limit = MaxHeaderBytes;
        int? frames = null;
        int n;
        while ((n = brotli.Read(buffer, 0, (int)Math.Min(buffer.Length, limit + 1 - body.Length))) > 0)
        {
            body.Write(buffer, 0, n);
            if (frames is null && FrameCount(body) is { } count)
            {
                if (count > MaxFrames) throw new ReplayFormatException($"the file holds {count} frames, more than a 2-hour run at 1,000 frames a second");
                if (count > maxFrames) throw new ReplayFormatException($"the file holds {count} frames, more than {maxFrames} the run's time allows at 1,000 frames a second");
                frames = count;
                limit = MaxHeaderBytes + (long)count * MaxBytesPerFrame + ChecksumBytes;
            }
            if (body.Length > limit)
                throw new ReplayFormatException(frames is { } f
                    ? $"the file unpacks to more than its {f} frames need"
                    : "the file's header unpacks to more than a header needs");
        }
        // The buffer itself, not a copy: the largest file a run may claim unpacks to megabytes.
        return (body.GetBuffer(), (int)body.Length);
    }

    // The frame count once the header has been unpacked; null while more is needed.
    private static int? FrameCount(MemoryStream body)
    {
        var r = new BinaryReader(new MemoryStream(body.GetBuffer(), 0, (int)body.Length, writable: false), Encoding.UTF8);
        try
        {
            r.ReadUInt64();
            r.ReadBoolean();
            r.ReadBoolean();
            r.Read7BitEncodedInt();
            for (int list = 0; list < 2; list++)
            {
                int count = r.Read7BitEncodedInt();
                if (count is < 0 or > MaxHeaderBytes) throw new ReplayFormatException("the file is damaged (a count)");
                for (int i = 0; i < count; i++) r.Read7BitEncodedInt();
            }
            int held = r.Read7BitEncodedInt();
            if (held is < 0 or > MaxHeaderBytes) throw new ReplayFormatException("the file is damaged (a count)");
            for (int i = 0; i < held; i++) ReadEvent(r);
            int frames = r.Read7BitEncodedInt();
            if (frames < 0) throw new ReplayFormatException("the file is damaged (a count)");
            return frames;
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    private static Replay ReadBody(MemoryStream body, string build)
    {
        using var r = new BinaryReader(body, Encoding.UTF8);
        ulong seed = r.ReadUInt64();
        bool loggedIn = r.ReadBoolean();
        bool issued = r.ReadBoolean();
        int distance = r.Read7BitEncodedInt();
        int[] saved = ReadInts(r);
        int[] flags = ReadInts(r);
        var levels = new InputEvent[Count(r, body)];
        for (int i = 0; i < levels.Length; i++) levels[i] = ReadEvent(r);

        int count = Count(r, body);
        // Deltas, then each frame's event count and held bit, then the events: read into one
        // packed array, the time checked before any frame is made.
        var packed = new int[count];
        int previous = 0;
        for (int i = 0; i < count; i++)
        {
            previous += UnZigZag(r.Read7BitEncodedInt());
            if (previous < 0 || previous > Replay.MaxDelta) throw new ReplayFormatException($"frame {i}'s delta is outside the engine's clamp");
            packed[i] = previous << 1;
        }
        var time = new ReplayLimits.FrameTime();
        var eventFrames = new List<int>();
        var eventCounts = new List<int>();
        for (int i = 0; i < count; i++)
        {
            int info = r.Read7BitEncodedInt();
            bool held = (info & 1) != 0;
            time.Add(i, packed[i] >> 1, held);
            if (held) packed[i] |= 1;
            int n = info >> 1;
            if (n < 0 || n > body.Length - body.Position) throw new ReplayFormatException("the file is damaged (event count)");
            if (n == 0) continue;
            eventFrames.Add(i);
            eventCounts.Add(n);
        }
        time.End();
        var events = new InputEvent[eventFrames.Count][];
        for (int e = 0; e < events.Length; e++)
        {
            events[e] = new InputEvent[eventCounts[e]];
            for (int k = 0; k < events[e].Length; k++) events[e][k] = ReadEvent(r);
        }
        var frames = new PackedFrames(packed, eventFrames.ToArray(), events);
        if (body.Position != body.Length) throw new ReplayFormatException("the file has bytes after its last frame");
        return new Replay(new ReplayHeader(build, seed, saved, flags, loggedIn, levels, distance, issued), frames);
    }

    /// <summary>
    /// Reads an item count and checks it against the bytes left before the caller allocates for it.
    /// </summary>
    private static int Count(BinaryReader r, MemoryStream body)
    {
        int n = r.Read7BitEncodedInt();
        // Every item takes a byte at least: a count beyond what is left is a damaged file.
        if (n < 0 || n > body.Length - body.Position) throw new ReplayFormatException("the file is damaged (a count)");
        return n;
    }

    private static void WriteInts(BinaryWriter w, int[] values)
    {
        w.Write7BitEncodedInt(values.Length);
        foreach (int v in values) w.Write7BitEncodedInt(ZigZag(v));
    }

    private static int[] ReadInts(BinaryReader r)
    {
        int n = Count(r, (MemoryStream)r.BaseStream);
        var values = new int[n];
        for (int i = 0; i < n; i++) values[i] = UnZigZag(r.Read7BitEncodedInt());
        return values;
    }

    /// <summary>
    /// Writes the kind byte, then only the fields that kind uses. Pointer presses and releases have
    /// no case here: the kind byte is their whole record. A null text is stored as empty and reads
    /// back so.
    /// </summary>
    private static void WriteEvent(BinaryWriter w, in InputEvent e)
    {
        w.Write((byte)e.Kind);
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
            case InputEventKind.Device:
            case InputEventKind.Focus: w.Write7BitEncodedInt(e.Code); break;
            case InputEventKind.PointerMove: w.Write(e.X); w.Write(e.Y); break;
            case InputEventKind.Wheel: w.Write(e.X); break;
            case InputEventKind.Type: w.Write(e.Text ?? ""); break;
            case InputEventKind.Analog: w.Write(e.Text ?? ""); w.Write(e.X); break;
        }
    }

    private static InputEvent ReadEvent(BinaryReader r)
    {
        var kind = (InputEventKind)r.ReadByte();
        return kind switch
        {
            InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.Device or InputEventKind.Focus => new InputEvent(kind, r.Read7BitEncodedInt()),
            InputEventKind.PointerMove => new InputEvent(kind, X: r.ReadSingle(), Y: r.ReadSingle()),
            InputEventKind.PointerDown or InputEventKind.PointerUp => new InputEvent(kind),
            InputEventKind.Wheel => new InputEvent(kind, X: r.ReadSingle()),
            InputEventKind.Type => new InputEvent(kind, Text: r.ReadString()),
            InputEventKind.Analog => new InputEvent(kind, Text: r.ReadString(), X: r.ReadSingle()),
            _ => throw new ReplayFormatException($"the file is damaged (event kind {(int)kind})"),
        };
    }

    /// <summary>
    /// Keeps the first 8 bytes of a SHA-256 over the build id and the content. The build id stands
    /// outside the body, and hashing it here makes a changed one fail too.
    /// </summary>
    private static byte[] Checksum(string build, ReadOnlySpan<byte> content)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(build));
        sha.AppendData(content);
        return sha.GetHashAndReset()[..ChecksumBytes];
    }

    /// <summary>
    /// Maps small numbers of either sign to small codes: 0, -1, 1, -2 become 0, 1, 2, 3. A plain
    /// negative int would take five bytes in 7-bit encoding.
    /// </summary>
    private static int ZigZag(int v) => (v << 1) ^ (v >> 31);

    /// <summary>
    /// The unsigned shift keeps codes with the top bit set correct, and the low bit restores the
    /// sign: 3 gives 1 ^ -1 = -2.
    /// </summary>
    private static int UnZigZag(int v) => (int)((uint)v >> 1) ^ -(v & 1);
}
