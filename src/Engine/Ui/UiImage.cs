using Flipside.Engine.Rendering;

namespace Flipside.Engine.Ui;

/// <summary>A sprite (or a plain colour when it has none) drawn into its rectangle.</summary>
public sealed class UiImage : UiElement
{
    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;
}
