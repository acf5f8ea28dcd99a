using Flipside.Engine.Raylib;

namespace Flipside.Desktop.Tests.Window;

public class WindowPlacementTests
{
    [Theory]
    // Inside already: unchanged.
    [InlineData(100, 150, 900, 500, 0, 0, 1280, 1024, 100, 150, 900, 500)]
    // Off the right and bottom edges: moved back in, size kept.
    [InlineData(1200, 1000, 640, 360, 0, 0, 1280, 1024, 640, 664, 640, 360)]
    // Larger than the monitor: shrunk to it.
    [InlineData(5000, -300, 4000, 3000, 0, 0, 1280, 1024, 0, 0, 1280, 1024)]
    // A second monitor to the right of the first: its own origin counts.
    [InlineData(0, 0, 800, 600, 1920, 0, 1280, 1024, 1920, 0, 800, 600)]
    // Shrunk by hand below the game's minimum: back to the minimum.
    [InlineData(10, 10, 50, 20, 0, 0, 1280, 1024, 10, 10, 320, 180)]
    public void A_placement_is_moved_and_shrunk_into_the_monitor_as_little_as_needed(
        int x, int y, int w, int h, int mx, int my, int mw, int mh, int ex, int ey, int ew, int eh)
    {
        var p = new WindowPlacement(x, y, w, h, Fullscreen: true, Monitor: 1).ClampTo(mx, my, mw, mh);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true, 1), p);
    }

    [Fact]
    public void Saved_placements_read_back_and_broken_files_read_as_none()
    {
        string dir = Path.Combine(Path.GetTempPath(), "flipside-placement-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = Path.Combine(dir, "state", "window.json");
            var p = new WindowPlacement(-1200, 40, 1024, 576, true, 2);
            p.Save(path);
            Assert.Equal(p, WindowPlacement.Load(path));
            Assert.False(File.Exists(path + ".tmp"));

            foreach (var broken in new[] { "", "{", "[]", """{ "x": 1 }""", """{ "x": "a", "y": 0, "width": 1, "height": 1, "fullscreen": false, "monitor": 0 }""" })
            {
                File.WriteAllText(path, broken);
                Assert.Null(WindowPlacement.Load(path));
            }
            Assert.Null(WindowPlacement.Load(Path.Combine(dir, "missing.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
