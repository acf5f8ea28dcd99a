using System.Net;
using System.Text.Json;

namespace Flipside.Backend.Tests.Support;

/// <summary>An HTTP reply read whole: status, headers, body text and the body as JSON when it is JSON.</summary>
/// <param name="Status">The status code.</param>
/// <param name="Text">The body as text.</param>
/// <param name="Bytes">The raw body.</param>
/// <param name="ContentType">The media type, or empty.</param>
/// <param name="RetryAfter">The Retry-After header in seconds, if any.</param>
public sealed record Reply(HttpStatusCode Status, string Text, byte[] Bytes, string ContentType, int? RetryAfter)
{
    /// <summary>The ETag header, if any.</summary>
    public string? ETag { get; init; }

    /// <summary>The body as JSON (throws when it is not).</summary>
    public JsonElement Json => JsonDocument.Parse(Text).RootElement;

    /// <summary>The game reply's <c>data</c>, after checking the wrapper.</summary>
    public JsonElement Data
    {
        get
        {
            Assert.True(Status == HttpStatusCode.OK, $"Expected 200, got {(int)Status}: {Text}");
            Assert.Equal(200, Json.GetProperty("code").GetInt32());
            Assert.Equal("OK", Json.GetProperty("status").GetString());
            return Json.GetProperty("data");
        }
    }

    /// <summary>Checks that this is a failure in the error shape with <paramref name="status"/>; returns the body.</summary>
    public JsonElement AssertError(HttpStatusCode status, string? error = null)
    {
        Assert.True(Status == status, $"Expected {(int)status}, got {(int)Status}: {Text}");
        Assert.StartsWith("application/json", ContentType);
        var j = Json;
        Assert.Equal((int)status, j.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(j.GetProperty("status").GetString()));
        Assert.False(string.IsNullOrEmpty(j.GetProperty("error").GetString()));
        Assert.True(j.GetProperty("errorCode").GetInt32() > 0);
        Assert.False(string.IsNullOrEmpty(j.GetProperty("errorMessage").GetString()));
        Assert.True(j.TryGetProperty("errorDetails", out _));
        if (error is not null)
            Assert.Equal(error, j.GetProperty("error").GetString());
        return j;
    }

    /// <summary>The field names listed in errorDetails.</summary>
    public IReadOnlyList<string> DetailFields =>
        Json.GetProperty("errorDetails") is { ValueKind: JsonValueKind.Object } d ? d.EnumerateObject().Select(p => p.Name).ToList() : [];
}
