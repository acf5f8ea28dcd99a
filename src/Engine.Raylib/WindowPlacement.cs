using System.Text.Json;

namespace Flipside.Engine.Raylib;

/// <summary>Where the window stood and how large it was when the game last ended, and on which monitor.</summary>
/// <param name="X">Left edge of the window's drawing area, in desktop pixels.</param>
/// <param name="Y">Top edge.</param>
/// <param name="Width">Drawing area's width.</param>
/// <param name="Height">Drawing area's height.</param>
/// <param name="Fullscreen">Whether it was fullscreen (the other fields are then the window it returns to).</param>
/// <param name="Monitor">The monitor it was on.</param>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen, int Monitor)
{
    /// <summary>The smallest window the game allows.</summary>
    public const int MinWidth = 320, MinHeight = 180;

    /// <summary>The saved placement, or null when there is none or it cannot be read (the default window then opens).</summary>
    public static WindowPlacement? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var r = doc.RootElement;
            return new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(),
                r.GetProperty("fullscreen").GetBoolean(), r.GetProperty("monitor").GetInt32());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Writes the placement to <paramref name="path"/> through a temporary file, so a crash never leaves half of one.</summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        using (var stream = File.Create(temp))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("x", X);
            w.WriteNumber("y", Y);
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteNumber("monitor", Monitor);
            w.WriteEndObject();
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// The placement moved and shrunk as little as needed to lie wholly in a monitor's area
    /// (left, top, width, height): a monitor unplugged or a smaller screen since the last
    /// game must not leave the window out of sight.
    /// </summary>
    public WindowPlacement ClampTo(int left, int top, int width, int height)
    {
        int w = Math.Clamp(Width, Math.Min(MinWidth, width), Math.Max(width, 1));
        int h = Math.Clamp(Height, Math.Min(MinHeight, height), Math.Max(height, 1));
        int x = Math.Clamp(X, left, left + width - w);
        int y = Math.Clamp(Y, top, top + height - h);
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}
