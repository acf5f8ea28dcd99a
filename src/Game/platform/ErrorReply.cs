using System.Globalization;
using System.Net.Http;
using System.Text.Json;

namespace Flipside.Game.Platform;

/// <summary>A failure as the back end describes it: status, error name, message, details by field.</summary>
internal sealed record ErrorReply(int HttpCode, string? Error, string Message, IReadOnlyList<KeyValuePair<string, IReadOnlyList<string>>>? Details, double? RetryAfterSeconds)
{
    /// <summary>Reads the error shape from a reply; a reply without it still gives its status.</summary>
    public static ErrorReply From(HttpResponseMessage response, JsonDocument? body)
    {
        int code = (int)response.StatusCode;
        string? error = null, message = null;
        double? retry = null;
        List<KeyValuePair<string, IReadOnlyList<string>>>? details = null;
        if (body?.RootElement is { ValueKind: JsonValueKind.Object } root)
        {
            error = Text(root, "error");
            message = Text(root, "errorMessage");
            if (root.TryGetProperty("retryAfterSeconds", out var r) && r.TryGetDouble(out var seconds)) retry = seconds;
            if (root.TryGetProperty("errorDetails", out var d) && d.ValueKind == JsonValueKind.Object)
            {
                details = new();
                foreach (var field in d.EnumerateObject())
                {
                    var texts = field.Value.ValueKind == JsonValueKind.Array
                        ? field.Value.EnumerateArray().Select(t => t.ToString()).ToList()
                        : new List<string> { field.Value.ToString() };
                    details.Add(new(field.Name, texts));
                }
            }
        }
        if (retry is null && response.Headers.RetryAfter?.Delta is { } delta) retry = delta.TotalSeconds;
        message ??= $"The server answered {code.ToString(CultureInfo.InvariantCulture)} {response.ReasonPhrase}";
        return new ErrorReply(code, error, message, details, retry);
    }

    /// <summary>The first problem with a field, else the message: what a player is shown.</summary>
    public string ForPlayer => Details is { Count: > 0 } d && d[0].Value.Count > 0 ? d[0].Value[0] : Message;

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
