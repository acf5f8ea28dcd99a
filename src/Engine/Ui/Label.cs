using Flipside.Engine.Rendering;

namespace Flipside.Engine.Ui;

/// <summary>Text in a rectangle; lines split at '\n'.</summary>
public sealed class Label : UiElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Left;

    /// <summary>Lines longer than the rectangle break between words (text of players and settings, whose length is not known).</summary>
    public bool Wrap { get; set; }

    /// <summary>A dark outline behind the text, for labels over the world.</summary>
    public bool Outline { get; set; }
}
