using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Flipside.Engine.Input;
using Flipside.Game.Replays;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Replays;

/// <summary>
/// Replay files made to hurt whoever opens them, each small on the wire: what the decoder must
/// refuse (with words its reason contains), and one it must let through that a window must
/// still play without stalling.
/// </summary>
public static class HostileReplays
{
    /// <summary>A header as a fresh game on <paramref name="seed"/> writes it.</summary>
    public static ReplayHeader Header(ulong seed) =>
        new(BuildInfo.Id, seed, SaveKeys.RunReads.Select(k => k.Default).ToArray(), DefaultFlags(), false, []);

    private static int[] DefaultFlags()
    {
        var flags = new int[SharedFlags.Count];
        // player1 and bg1, as a new game has them.
        flags[3] = 1;
        flags[12] = 1;
        return flags;
    }

    private static ReplayFrame Frame(int units = 436) => new(units, false, []);

    private static ReplayHeader WithSaved(ReplayHeader h, string key, int value)
    {
        var saved = (int[])h.Saved.Clone();
        saved[SaveKeys.RunReads.Select(k => k.Key).ToList().IndexOf(key)] = value;
        return h with { Saved = saved };
    }

    /// <summary>Files the decoder refuses, and what its reason says.</summary>
    public static List<(string Name, byte[] File, string Reason)> Refused(ulong seed)
    {
        var h = Header(seed);
        var few = Enumerable.Repeat(Frame(), 300).ToArray();
        var flags = DefaultFlags();
        flags[5] = 7;
        return
        [
            ("2^31 - 1 lives", Encode(new Replay(WithSaved(h, SaveKeys.Life, int.MaxValue), few)), "\"life\" is 2147483647"),
            ("negative shields", Encode(new Replay(WithSaved(h, SaveKeys.Shield, -3), few)), "\"sheilddd\" is -3"),
            ("a shared flag out of range", Encode(new Replay(h with { Flags = flags }, few)), "shared flag 5 is 7"),
            ("a negative distance", Encode(new Replay(h with { Distance = -1 }, few)), "distance -1 is negative"),
            ("a pointer that is not a number", Encode(new Replay(h, [.. few, new ReplayFrame(436, false, [new InputEvent(InputEventKind.PointerMove, X: float.NaN)])])), "input event out of range"),
            ("a key that does not exist", Encode(new Replay(h with { Input = [new InputEvent(InputEventKind.KeyDown, 100_000)] }, few)), "input event out of range"),
            ("a delta beyond the clamp", Encode(new Replay(h, [.. few, Frame(Replay.MaxDelta + 1)])), "outside the engine's clamp"),
            ("a flood of frames that move no time", Encode(new Replay(h, [.. few, .. Enumerable.Repeat(new ReplayFrame(0, true, []), ReplayCodec.MaxZeroTimeRun + 1)])), "move no time"),
            ("frames lasting more than 2 hours", Encode(new Replay(h, Enumerable.Repeat(Frame(Replay.MaxDelta), (int)(ReplayCodec.MaxRunSeconds * Replay.UnitsPerSecond / Replay.MaxDelta) + 10).ToArray())), "more than 2 hours"),
            ("more frames than 2 hours at 1,000 a second", Pack(Body(seed, frames: ReplayCodec.MaxFrames + 1, extra: 0)), "more than a 2-hour run"),
            ("tens of millions of frames in a few bytes", Pack(Body(seed, frames: 50_000_000, extra: 0)), "more than a 2-hour run"),
            ("more bytes than its frames need", Pack(Body(seed, frames: 10, extra: 8 * 1024 * 1024)), "more than its 10 frames need"),
        ];
    }

    /// <summary>
    /// A file within every limit that is mostly frames moving no time (a dialog held for
    /// nearly ten minutes at 1,000 frames a second), then a run: a window must keep drawing.
    /// </summary>
    public static byte[] HeldNearlyTenMinutes(ulong seed) =>
        Encode(new Replay(Header(seed), [.. Enumerable.Repeat(new ReplayFrame(0, true, []), ReplayCodec.MaxZeroTimeRun - 1), .. Enumerable.Repeat(Frame(), 3000)]));

    /// <summary>The largest file a run may claim: 2 hours at 1,000 frames a second, within every limit.</summary>
    public static byte[] TwoHoursAtAThousand(ulong seed) =>
        Encode(new Replay(Header(seed), Enumerable.Repeat(Frame((int)(Replay.UnitsPerSecond / 1000)), ReplayCodec.MaxFrames).ToArray()));

    // Quick to pack: these are big and only the decoder reads them.
    private static byte[] Encode(Replay r) => ReplayCodec.Encode(r);

    /// <summary>An unpacked body as the codec lays it out: a plain header, <paramref name="frames"/> claimed, and <paramref name="extra"/> zero bytes after it.</summary>
    private static byte[] Body(ulong seed, int frames, int extra)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(seed);
            w.Write(false);
            w.Write(false);
            w.Write7BitEncodedInt(0);
            w.Write7BitEncodedInt(0);
            w.Write7BitEncodedInt(0);
            w.Write7BitEncodedInt(0);
            w.Write7BitEncodedInt(frames);
            w.Write(new byte[extra]);
        }
        return body.ToArray();
    }

    /// <summary>A file around an unpacked body, with the magic, this build and the checksum the decoder wants.</summary>
    private static byte[] Pack(byte[] body)
    {
        string build = BuildInfo.Id;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(build));
        sha.AppendData(body);
        var checksum = sha.GetHashAndReset()[..8];
        var file = new MemoryStream();
        file.Write("FSRP"u8);
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write7BitEncodedInt(ReplayCodec.FormatVersion);
            w.Write(build);
        }
        using (var brotli = new BrotliStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            brotli.Write(body);
            brotli.Write(checksum);
        }
        return file.ToArray();
    }
}
