using Flipside.Backend.Imaging;

namespace Flipside.Backend.Ads;

/// <summary>Draws a house ad: a gradient, diagonal stripes, the words and the button of its action.</summary>
internal static class CreativeRenderer
{
    /// <summary>The creative of <paramref name="ad"/> as PNG.</summary>
    public static byte[] Render(HouseAd ad)
    {
        const int w = HouseAd.Width, h = HouseAd.Height;
        var canvas = new Canvas(w, h);
        var top = Rgb.FromHsl(ad.Hue, 0.7, 0.35);
        var bottom = Rgb.FromHsl(ad.Hue + 40, 0.7, 0.15);
        var stripe = Rgb.FromHsl(ad.Hue, 0.6, 0.42);
        for (var y = 0; y < h; y++)
        {
            var row = top.Lerp(bottom, (double)y / (h - 1));
            for (var x = 0; x < w; x++)
                canvas.Set(x, y, (x + y) / 40 % 2 == 0 ? row : row.Lerp(stripe, 0.5));
        }

        var white = new Rgb(255, 255, 255);
        var headlineScale = Math.Min(10, (w - 80) / Math.Max(1, PixelFont.Measure(ad.Headline, 1)));
        PixelFont.Draw(canvas, ad.Headline, (w - PixelFont.Measure(ad.Headline, headlineScale)) / 2, 120, headlineScale, white);
        var tagScale = Math.Min(5, (w - 80) / Math.Max(1, PixelFont.Measure(ad.Tagline, 1)));
        PixelFont.Draw(canvas, ad.Tagline, (w - PixelFont.Measure(ad.Tagline, tagScale)) / 2, 120 + 7 * headlineScale + 40, tagScale, Rgb.FromHsl(ad.Hue, 0.3, 0.85));

        // The button: a light box with a dark label saying what the ad asks for.
        var button = Rgb.FromHsl(ad.Hue + 180, 0.8, 0.6);
        var label = ad.Action;
        var labelWidth = PixelFont.Measure(label, 6);
        var bx = (w - labelWidth) / 2 - 30;
        canvas.Fill(bx, h - 150, labelWidth + 60, 7 * 6 + 40, button);
        PixelFont.Draw(canvas, label, bx + 30, h - 130, 6, new Rgb(20, 20, 30));
        return canvas.ToPng();
    }
}
