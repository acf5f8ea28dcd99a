using Flipside.Engine.Rendering;

namespace Flipside.Engine.Raylib;

/// <summary>How the desktop window runs the engine.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Flipside";

    /// <summary>Start in borderless fullscreen (true) or a window (false); null: as the saved placement says, else a window.</summary>
    public bool? Fullscreen { get; init; }

    /// <summary>A file where the window's place is kept: restored at start, saved at exit. Null: a 1280×720 window, nothing saved.</summary>
    public string? PlacementPath { get; init; }

    /// <summary>A folder where the rasterised fonts are kept between starts; null keeps none.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>The window's icon.</summary>
    public Texture? Icon { get; init; }

    /// <summary>When set, the window is saved here as a PNG after <see cref="Frames"/> frames and the host exits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before the screenshot (or before stopping, without one); 0 runs until the game quits.</summary>
    public int Frames { get; init; }

    /// <summary>Called each frame with its real delta, after the devices are read and before the engine steps (scripted input).</summary>
    public Action<float>? BeforeFrame { get; init; }

    /// <summary>Called once the first frame is on screen.</summary>
    public Action? FirstFrameDrawn { get; init; }
}
