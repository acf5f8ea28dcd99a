/*
 * Checks how the 1280 × 720 canvas is scaled and centred in a window of another shape, first
 * against worked numbers, then by taking canvas points to the window and back.
 */
using System.Numerics;
using Flipside.Engine.Raylib;
using Flipside.Engine.Ui;

namespace Flipside.Desktop.Tests.Window;

public class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(640, 360, 0.5, 0, 0)]
    [InlineData(1280, 1024, 1.0, 0, 152)]   // bars above and below
    [InlineData(2560, 720, 1.0, 640, 0)]    // bars at the sides
    [InlineData(1000, 1000, 0.78125, 0, 218)]
    public void Fits_the_canvas_centred_with_one_scale(int w, int h, double scale, int ox, int oy)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal((float)scale, box.Scale, 5);
        // The casts drop fractions: a 1000 × 1000 window gives scale 1000 / 1280 = 0.78125, a
        // canvas 562.5 high, and half of the remaining 437.5 is 218.75, listed as 218.
        Assert.Equal((ox, oy), ((int)box.OffsetX, (int)box.OffsetY));
        Assert.Equal(ox > 0 || oy > 0, box.HasBars);
        // The canvas fits inside the window.
        Assert.True(box.OffsetX + UiSystem.CanvasWidth * box.Scale <= w + 0.01f);
        Assert.True(box.OffsetY + UiSystem.CanvasHeight * box.Scale <= h + 0.01f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 720)]
    [InlineData(1000, 1000)]
    public void Maps_window_points_back_to_the_canvas_point_drawn_there(int w, int h)
    {
        var box = Letterbox.For(w, h);
        foreach (var canvas in new[] { new Vector2(0, 0), new Vector2(640, 360), new Vector2(1279, 719), new Vector2(160, 645) })
        {
            // The forward mapping is written out here, so ToCanvas is checked against the formula
            // and not against ToWindow.
            var window = new Vector2(box.OffsetX + canvas.X * box.Scale, box.OffsetY + canvas.Y * box.Scale);
            var back = box.ToCanvas(window);
            Assert.Equal(canvas.X, back.X, 3);
            Assert.Equal(canvas.Y, back.Y, 3);
        }
        var (x, y, rw, rh) = box.ToWindow(new UiRect(0, 0, UiSystem.CanvasWidth, UiSystem.CanvasHeight));
        Assert.Equal(((int)box.OffsetX, (int)box.OffsetY), (x, y));
        // Whole pixels may round up by one: a height of 562.5 passes as 562 or 563.
        Assert.InRange(rw, (int)(1280 * box.Scale), (int)(1280 * box.Scale) + 1);
        Assert.InRange(rh, (int)(720 * box.Scale), (int)(720 * box.Scale) + 1);
    }
}
