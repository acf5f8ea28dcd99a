using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Flipside.Backend.Http;

/// <summary>Writing replies: plain JSON, the wrapped game reply and the error shape.</summary>
internal static class Api
{
    /// <summary>The contract's generated serialiser: names as written on the records (the routes mix camelCase and PascalCase on purpose).</summary>
    public static JsonSerializerOptions Json => ContractJson.Default.Options;

    /// <summary>A plain JSON reply (social routes).</summary>
    public static IResult Plain<T>(T body, int status = 200) => Results.Json(body, Json, statusCode: status);

    /// <summary>The game's reply: <c>{"code":200,"status":"OK","data":…}</c>.</summary>
    public static IResult Data<T>(T data) => Results.Json(new DataReply<T>(200, "OK", data), Json);

    /// <summary>A failure in the error shape, with Retry-After on 429.</summary>
    public static IResult Fail(ApiError error) => new ErrorResult(error);

    /// <summary>Writes <paramref name="error"/> to a response that has not started.</summary>
    public static async Task WriteAsync(HttpResponse response, ApiError error)
    {
        response.StatusCode = error.Code;
        if (error.RetryAfterSeconds is { } seconds)
            response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(response.Body, error, Json);
    }
}
