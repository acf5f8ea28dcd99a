using System.Text.Json;

namespace Flipside.Game.Platform;

/// <summary>Turns JSON replies into the plain values of a result dictionary.</summary>
internal static class JsonValues
{
    /// <summary>An object's members as a dictionary of text, numbers, booleans, dictionaries and lists.</summary>
    public static Dictionary<string, object?> ToDictionary(JsonElement o)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (o.ValueKind != JsonValueKind.Object) return d;
        foreach (var p in o.EnumerateObject()) d[p.Name] = ToValue(p.Value);
        return d;
    }

    private static object? ToValue(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => ToDictionary(v),
        JsonValueKind.Array => v.EnumerateArray().Select(ToValue).ToList(),
        // A hostile server's escape sequences must not reach the log or the screen.
        JsonValueKind.String => ServerText.WithoutControls(v.GetString()!),
        // Boxed apart: one conditional of the two would make every whole number a double.
        JsonValueKind.Number => v.TryGetInt64(out var l) ? (object)l : v.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
