using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Flipside.Backend.Http;

/// <summary>Maps handlers that take only the context and return a result.</summary>
internal static class RouteExtensions
{
    /// <summary>Maps a GET route.</summary>
    public static IEndpointConventionBuilder Get(this IEndpointRouteBuilder app, string pattern, Func<HttpContext, Task<IResult>> handler) =>
        app.MapGet(pattern, Run(handler));

    /// <summary>Maps a POST route.</summary>
    public static IEndpointConventionBuilder Post(this IEndpointRouteBuilder app, string pattern, Func<HttpContext, Task<IResult>> handler) =>
        app.MapPost(pattern, Run(handler));

    /// <summary>Maps a DELETE route.</summary>
    public static IEndpointConventionBuilder Delete(this IEndpointRouteBuilder app, string pattern, Func<HttpContext, Task<IResult>> handler) =>
        app.MapDelete(pattern, Run(handler));

    /// <summary>The route value <paramref name="name"/> as text.</summary>
    public static string Route(this HttpContext ctx, string name) => ctx.Request.RouteValues[name]?.ToString() ?? "";

    private static RequestDelegate Run(Func<HttpContext, Task<IResult>> handler) =>
        async ctx => await (await handler(ctx)).ExecuteAsync(ctx);
}
