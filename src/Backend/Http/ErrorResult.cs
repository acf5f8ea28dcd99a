using Microsoft.AspNetCore.Http;

namespace Flipside.Backend.Http;

/// <summary>An <see cref="IResult"/> that writes the error shape.</summary>
internal sealed class ErrorResult(ApiError error) : IResult
{
    /// <inheritdoc />
    public Task ExecuteAsync(HttpContext httpContext) => Api.WriteAsync(httpContext.Response, error);
}
