/*
 * Drives the ad endpoints over HTTP against a server started afresh for each test case, with its
 * options overridden to pin the fill rate, random seed or clock. An ad request ends in 200 with
 * JSON, 204 for no ad, or an error status, and the tests mostly tell outcomes apart by that
 * status. The pacing tests share one manual clock with the server, so the order of requests and
 * advances is part of what they check.
 */
using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>House interstitials: fill, no fill, creatives and their links.</summary>
public sealed class AdTests
{
    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Full_fill_serves_a_creative_whose_image_and_link_work(string store)
    {
        await using var server = await TestServer.StartAsync(store, o => o with { AdFillRate = 1 });
        var api = server.Api;
        var r = await api.GetAsync("/ads/interstitial?adUnit=flipside-interstitial");
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var ad = r.Json;
        Assert.Equal("flipside-interstitial", ad.GetProperty("adUnit").GetString());
        // The ad carries absolute URLs; only path and query are kept, so the request goes through
        // the test server's own client.
        var image = await api.GetAsync(new Uri(ad.GetProperty("imageUrl").GetString()!).PathAndQuery);
        Assert.Equal("image/png", image.ContentType);
        var png = Png.Read(image.Bytes);
        // The size the ad declares must match the one read from the PNG itself.
        Assert.Equal((ad.GetProperty("width").GetInt32(), ad.GetProperty("height").GetInt32()), (png.Width, png.Height));
        var landing = await api.GetAsync(new Uri(ad.GetProperty("clickUrl").GetString()!).PathAndQuery);
        Assert.Equal(HttpStatusCode.OK, landing.Status);
        Assert.Equal("text/html", landing.ContentType);

        // Each request is its own impression.
        var again = (await api.GetAsync("/ads/interstitial?adUnit=flipside-interstitial")).Json;
        Assert.NotEqual(ad.GetProperty("adId").GetString(), again.GetProperty("adId").GetString());
    }

    [Fact]
    public async Task No_fill_is_a_204_without_a_body()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o with { AdFillRate = 0 });
        // Repeated because one 204 could be luck: at a rate of 0.5, twenty in a row would come up
        // about once in a million runs.
        for (var i = 0; i < 20; i++)
        {
            var r = await server.Api.GetAsync("/ads/interstitial?adUnit=flipside-interstitial");
            Assert.Equal(HttpStatusCode.NoContent, r.Status);
            Assert.Empty(r.Bytes);
        }
    }

    [Fact]
    public async Task A_partial_fill_rate_gives_both_outcomes_in_that_proportion()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o with { AdFillRate = 0.5, AdRandomSeed = 11 });
        var filled = 0;
        for (var i = 0; i < 200; i++)
            if ((await server.Api.GetAsync("/ads/interstitial?adUnit=other-interstitial")).Status == HttpStatusCode.OK)
                filled++;
        // The expected count is 100 of 200; the margin of 30 is over four standard deviations
        // (about 7).
        Assert.InRange(filled, 70, 130);
    }

    /// <summary>
    /// A well-formed but unknown name gives 404; a missing, empty or malformed ad unit gives 400.
    /// </summary>
    [Theory]
    [InlineData("/ads/interstitial?adUnit=nobody-interstitial", HttpStatusCode.NotFound)]
    [InlineData("/ads/interstitial", HttpStatusCode.BadRequest)]
    [InlineData("/ads/interstitial?adUnit=", HttpStatusCode.BadRequest)]
    [InlineData("/ads/interstitial?adUnit=has%20space", HttpStatusCode.BadRequest)]
    [InlineData("/ads/creatives/none.png", HttpStatusCode.NotFound)]
    [InlineData("/ads/landing/none", HttpStatusCode.NotFound)]
    public async Task Unknown_units_and_creatives_are_refused_in_the_error_shape(string path, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        (await server.Api.GetAsync(path)).AssertError(status);
    }

    [Fact]
    public async Task A_viewer_gets_none_in_its_grace_then_at_most_one_an_interval()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync("sqlite",
            o => o with { Clock = clock, AdMinInterval = TimeSpan.FromSeconds(180), AdGrace = TimeSpan.FromSeconds(600) });
        // Only a 200 counts as filled, so an error would also read as false. Asking changes state:
        // a viewer's first request starts its grace and a fill starts its interval.
        async Task<bool> Ask(string viewer) =>
            (await server.Api.GetAsync($"/ads/interstitial?adUnit=flipside-interstitial&viewer={viewer}")).Status == HttpStatusCode.OK;
        const string newcomer = "a1b2c3d4-0000-4000-8000-000000000001", other = "a1b2c3d4-0000-4000-8000-000000000002";

        // A new viewer restarting every 15 s: nothing for its first 10 minutes.
        Assert.False(await Ask(newcomer));
        for (var t = 15; t < 600; t += 15)
        {
            clock.Advance(TimeSpan.FromSeconds(15));
            Assert.False(await Ask(newcomer), $"{t} s");
        }
        // The loop stopped at 585 s; this step reaches exactly 600 s, where the grace is already
        // over.
        clock.Advance(TimeSpan.FromSeconds(15));
        Assert.True(await Ask(newcomer));
        // Another viewer's grace is its own, from its first request.
        Assert.False(await Ask(other));

        // Then 20 restarts in 5 minutes fill at most twice.
        var filled = 0;
        // The refused requests must not restart the interval: the fill comes on the 12th step (180
        // s), and the next would be due at 360 s, past the loop's 300 s.
        for (var i = 0; i < 20; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(15));
            if (await Ask(newcomer)) filled++;
        }
        Assert.Equal(1, filled); // one more, 180 s after the first

        // An ad shown late restarts the interval from the showing.
        clock.Advance(TimeSpan.FromSeconds(400));
        // By now an ad is due again, so only this impression can explain the refusal 179 s later.
        Assert.Equal(HttpStatusCode.NoContent, (await server.Api.PostAsync($"/ads/impression?viewer={newcomer}", null)).Status);
        clock.Advance(TimeSpan.FromSeconds(179));
        Assert.False(await Ask(newcomer));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(await Ask(newcomer));
    }

    [Fact]
    public async Task A_request_without_a_well_formed_viewer_is_paced_by_its_address()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync("sqlite", o => o with { Clock = clock, AdMinInterval = TimeSpan.FromSeconds(180), AdGrace = TimeSpan.Zero });
        // The clock stands still and the bare request comes first, taking the address's one ad.
        // The malformed viewers then get 204 because they fall under that same address; 65
        // characters is too long.
        foreach (var path in new[] { "", "&viewer=short", "&viewer=has%20space%20in%20it", "&viewer=" + new string('a', 65) })
            Assert.Equal(path == "" ? HttpStatusCode.OK : HttpStatusCode.NoContent,
                (await server.Api.GetAsync("/ads/interstitial?adUnit=flipside-interstitial" + path)).Status);
    }
}
