using System.Security.Cryptography;

namespace Flipside.Engine.Storage;

/// <summary>
/// A file of what a program made and can make again, kept to be read back rather than made at
/// the next start. A file is taken only when it was written under the same key (the build and
/// whatever else the contents depend on) and its checksum holds; a damaged, partial or foreign
/// file reads as none. A write goes to a temporary file that replaces the old one whole.
/// </summary>
public static class CacheFile
{
    private static readonly byte[] Magic = "FSCF"u8.ToArray();
    private const int KeySize = 32, HashSize = 32, HeaderSize = 4 + KeySize + 8;

    /// <summary>A key of 32 bytes from the parts the contents depend on.</summary>
    public static byte[] Key(params ReadOnlySpan<string> parts) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", parts)));

    /// <summary>The module ids of the assemblies of <paramref name="types"/>: a key part that changes with every build of them.</summary>
    public static string BuildOf(params ReadOnlySpan<Type> types)
    {
        var ids = new string[types.Length];
        for (int i = 0; i < types.Length; i++) ids[i] = types[i].Assembly.ManifestModule.ModuleVersionId.ToString("N");
        return string.Join('+', ids);
    }

    /// <summary>The payload kept in <paramref name="path"/> under <paramref name="key"/>, or null when there is none fit to take.</summary>
    public static ReadOnlyMemory<byte>? Read(string path, ReadOnlySpan<byte> key)
    {
        if (key.Length != KeySize) throw new ArgumentException("a key is 32 bytes", nameof(key));
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (file.Length < HeaderSize + HashSize || !file.AsSpan(0, 4).SequenceEqual(Magic) || !file.AsSpan(4, KeySize).SequenceEqual(key)) return null;
        long length = BitConverter.ToInt64(file, 4 + KeySize);
        if (length != file.Length - HeaderSize - HashSize) return null;
        var payload = new ReadOnlyMemory<byte>(file, HeaderSize, (int)length);
        if (!SHA256.HashData(payload.Span).AsSpan().SequenceEqual(file.AsSpan(HeaderSize + (int)length))) return null;
        return payload;
    }

    /// <summary>Keeps <paramref name="payload"/> in <paramref name="path"/> under <paramref name="key"/>, making its folder if needed.</summary>
    public static void Write(string path, ReadOnlySpan<byte> key, ReadOnlySpan<byte> payload)
    {
        if (key.Length != KeySize) throw new ArgumentException("a key is 32 bytes", nameof(key));
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(Magic);
                f.Write(key);
                f.Write(BitConverter.GetBytes((long)payload.Length));
                f.Write(payload);
                f.Write(SHA256.HashData(payload));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
