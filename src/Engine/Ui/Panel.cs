using Flipside.Engine.Rendering;

namespace Flipside.Engine.Ui;

/// <summary>A filled rectangle that groups widgets and covers what lies below it.</summary>
public sealed class Panel : UiElement
{
    public Rgba Color { get; set; } = new(20, 24, 40, 230);
    public Sprite? Background { get; set; }

    /// <summary>Rounded corners, in canvas pixels.</summary>
    public float CornerRadius { get; set; } = 12;

    public Rgba? Border { get; set; }

    /// <summary>A panel covers input below it unless it is only decoration.</summary>
    public bool Covers { get; set; } = true;

    public override bool BlocksPointer => Covers;
}
