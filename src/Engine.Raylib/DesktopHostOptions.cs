namespace Flipside.Engine.Raylib;

/// <summary>How the desktop window runs the engine.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Flipside";

    /// <summary>Start in borderless fullscreen instead of a 1280×720 window.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>When set, the window is saved here as a PNG after <see cref="Frames"/> frames and the host exits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before the screenshot (or before stopping, without one); 0 runs until the game quits.</summary>
    public int Frames { get; init; }

    /// <summary>Called each frame with its real delta, after the devices are read and before the engine steps (scripted input).</summary>
    public Action<float>? BeforeFrame { get; init; }

    /// <summary>Called once the first frame is on screen.</summary>
    public Action? FirstFrameDrawn { get; init; }
}
