/*
 * Packs float samples into a fixed 44-byte RIFF header followed by little-endian 16-bit data, and
 * unpacks the same layout. Decode reads the rate and the data length at the offsets Encode writes
 * them to and does not search for chunks, so it suits only files with exactly this header.
 */
using System.Buffers.Binary;

namespace Flipside.Game.Tests.Content;

/// <summary>A 16-bit mono PCM WAV writer and reader, so the sounds can be listened to.</summary>
internal static class Wav
{
    /// <summary>Encodes samples in [-1, 1].</summary>
    public static byte[] Encode(float[] samples, int rate)
    {
        var b = new byte[44 + samples.Length * 2];
        void Tag(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        Tag(0, "RIFF");
        // The RIFF size leaves out the tag and this field: two samples make 48 bytes, so 40 is
        // stored.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, at one channel of two bytes: 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Tag(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
        // Clamping before scaling keeps the cast in range: 1.5 is written as 32767 and -1 as
        // -32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767));
        return b;
    }

    /// <summary>Reads back what <see cref="Encode"/> wrote.</summary>
    public static (int Rate, float[] Samples) Decode(byte[] b)
    {
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int n = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)) / 2;
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2)) / 32767f;
        return (rate, s);
    }
}
