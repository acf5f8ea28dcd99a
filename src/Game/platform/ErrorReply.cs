using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using Flipside.Contracts;

namespace Flipside.Game.Platform;

/// <summary>A failure as the back end describes it: status, error name, message, details by field.</summary>
internal sealed record ErrorReply(int HttpCode, string? Error, string Message, IReadOnlyList<KeyValuePair<string, IReadOnlyList<string>>>? Details, double? RetryAfterSeconds)
{
    /// <summary>Reads the error shape from a reply; a reply without it still gives its status.</summary>
    public static ErrorReply From(HttpResponseMessage response, JsonDocument? body)
    {
        int code = (int)response.StatusCode;
        ApiError? shape = null;
        if (body?.RootElement is { ValueKind: JsonValueKind.Object } root)
        {
            try
            {
                shape = root.Deserialize(ContractJson.Default.ApiError);
            }
            catch (JsonException)
            {
                // Not our shape (a proxy's page, say): the status is all there is.
            }
        }
        double? retry = shape?.RetryAfterSeconds;
        if (retry is null && response.Headers.RetryAfter?.Delta is { } delta) retry = delta.TotalSeconds;
        // Everything here is the server's own text: cleaned before a log or a dialog shows it.
        var details = shape?.ErrorDetails?.Select(d => new KeyValuePair<string, IReadOnlyList<string>>(
            ServerText.Clean(d.Key), (d.Value ?? []).Select(ServerText.Clean).ToList())).ToList();
        string message = shape?.ErrorMessage is { } m && ServerText.Clean(m) is { Length: > 0 } clean
            ? clean
            : $"The server answered {code.ToString(CultureInfo.InvariantCulture)}";
        string? error = shape?.Error is null ? null : ServerText.Clean(shape.Error);
        return new ErrorReply(code, error, message, details, retry);
    }

    /// <summary>The first problem with a field, else the message: what a player is shown.</summary>
    public string ForPlayer => Details is { Count: > 0 } d && d[0].Value.Count > 0 ? d[0].Value[0] : Message;
}
