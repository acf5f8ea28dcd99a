using Flipside.Engine.Rendering;

namespace Flipside.Game.Scenes;

/// <summary>The colours of the game's screens.</summary>
public static class Palette
{
    public static readonly Rgba Green = new(58, 168, 92);
    public static readonly Rgba Blue = new(54, 112, 210);
    public static readonly Rgba Red = new(206, 64, 64);
    public static readonly Rgba Yellow = new(232, 178, 46);
    public static readonly Rgba Purple = new(128, 78, 196);
    public static readonly Rgba Grey = new(92, 98, 116);
    // Opaque: nothing behind a card (the persistent balance, the world) shows through it.
    public static readonly Rgba PanelDark = new(18, 20, 38, 255);
    public static readonly Rgba Dim = new(0, 0, 0, 150);

    /// <summary>The heads-up display's boxes: dark enough to read white over a passing cloud.</summary>
    public static readonly Rgba HudBox = new(10, 12, 28, 215);
    public static readonly Rgba Gold = new(255, 206, 64);
    public static readonly Rgba Text = new(250, 248, 240);
}
