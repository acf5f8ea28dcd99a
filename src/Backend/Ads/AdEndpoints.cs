using System.Net;
using System.Text.RegularExpressions;
using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Flipside.Backend.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Flipside.Backend.Ads;

/// <summary>House interstitials: a creative for an ad unit, its image and its landing page.</summary>
internal static partial class AdEndpoints
{
    /// <summary>Adds the routes.</summary>
    public static void Map(IEndpointRouteBuilder app, BackendContext b, AdServer ads, AdPacing pacing)
    {
        app.Get(ApiRoutes.Interstitial, ctx => InterstitialAsync(b, ads, pacing, ctx));
        app.MapPost(ApiRoutes.AdImpression, (HttpContext ctx) =>
        {
            pacing.Shown(Viewer(b, ctx));
            return Results.NoContent();
        });
        app.MapGet(ApiRoutes.Creative, (string id) =>
            ads.Image(id) is { } png ? Results.File(png, "image/png") : Api.Fail(Errors.NotFound($"There is no creative '{id}'.")));
        app.MapGet(ApiRoutes.Landing, (string id) =>
            HouseAd.All.FirstOrDefault(a => a.Id == id) is { } ad
                ? Results.Content($"<!doctype html><title>Flipside</title><h1>{WebUtility.HtmlEncode(ad.Headline)}</h1><p>{WebUtility.HtmlEncode(ad.Tagline)}</p>", "text/html")
                : Api.Fail(Errors.NotFound($"There is no creative '{id}'.")));
    }

    /// <summary>
    /// \z matches only at the very end, whereas $ would also let a trailing newline through.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_.:/-]{1,100}\z")]
    private static partial Regex AdUnitPattern();

    [GeneratedRegex(@"^[A-Za-z0-9-]{8,64}\z")]
    private static partial Regex ViewerPattern();

    // The game's viewer id when it sends a well-formed one; else its address stands for it.
    private static string Viewer(BackendContext b, HttpContext ctx)
    {
        var viewer = ctx.Request.Query[ApiRoutes.ViewerParameter].ToString();
        return ViewerPattern().IsMatch(viewer) ? "viewer:" + viewer : "address:" + b.ClientAddress(ctx);
    }

    private static async Task<IResult> InterstitialAsync(BackendContext b, AdServer ads, AdPacing pacing, HttpContext ctx)
    {
        var unit = ctx.Request.Query[ApiRoutes.AdUnitParameter].ToString();
        if (!AdUnitPattern().IsMatch(unit))
            return Api.Fail(Errors.InvalidParams("Invalid input parameters: adUnit",
                new Dictionary<string, string[]> { ["adUnit"] = ["The adUnit is 1 to 100 letters, digits or '_', '.', ':', '/', '-'."] }));
        if (!await b.Game.AdUnitExistsAsync(unit, ctx.RequestAborted))
            return Api.Fail(Errors.NotFound($"There is no ad unit '{unit}'."));

        // Loading an ad takes time on a real network; the client must cope with that.
        if (b.Options.AdLatency > TimeSpan.Zero)
            await Task.Delay(b.Options.AdLatency, b.Options.Clock, ctx.RequestAborted);

        // Inside a new viewer's grace or the interval since the last ad: no fill, as when none is to be had.
        if (!pacing.TryServe(Viewer(b, ctx)))
            return Results.NoContent();
        var ad = ads.Pick();
        if (ad is null)
            return Results.NoContent();
        var baseUrl = b.BaseUrl(ctx);
        return Api.Plain(new InterstitialReply(Secrets.NewShortId(), unit, ad.Id,
            baseUrl + ApiRoutes.WithId(ApiRoutes.Creative, ad.Id), HouseAd.Width, HouseAd.Height, baseUrl + ApiRoutes.WithId(ApiRoutes.Landing, ad.Id)));
    }
}
