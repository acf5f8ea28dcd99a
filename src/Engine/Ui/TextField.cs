using System.Numerics;
using Flipside.Engine.Rendering;

namespace Flipside.Engine.Ui;

/// <summary>A one-line text entry; a click focuses it and typed text goes to the focused field.</summary>
public sealed class TextField : UiElement
{
    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public bool Password { get; set; }
    public int MaxLength { get; set; } = 64;
    public float FontSize { get; set; } = 26;
    public Rgba Color { get; set; } = new(255, 255, 255, 235);
    public Rgba TextColor { get; set; } = new(20, 20, 30);

    /// <summary>Enter was pressed while focused.</summary>
    public Action? OnSubmit { get; set; }

    public bool IsFocused => Engine.Ui.Focused == this;

    public override bool BlocksPointer => true;

    /// <summary>What is drawn: the text, or dots for a password.</summary>
    public string Shown => Password ? new string('•', Text.Length) : Text;

    public void Focus() => Engine.Ui.Focused = this;

    internal override void PointerPressed(Vector2 p) => Focus();

    internal void Typed(string text)
    {
        foreach (char ch in text)
            if (!char.IsControl(ch) && Text.Length < MaxLength) Text += ch;
    }

    internal void Backspace()
    {
        if (Text.Length > 0) Text = Text[..^1];
    }
}
