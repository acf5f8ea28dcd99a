using System.Numerics;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;

namespace Flipside.Engine.Ui;

/// <summary>
/// A clickable control: a press and release over it calls <see cref="OnClick"/>. Its keys are
/// shortcuts that do the same, but only while the button is shown and not covered.
/// </summary>
public sealed class Button : UiElement
{
    private bool _pressed;

    public Action? OnClick { get; set; }
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public Rgba Color { get; set; } = new(60, 110, 200);
    public Rgba TextColor { get; set; } = Rgba.White;
    public Sprite? Icon { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>Keys that click the button; the first is shown on it as a hint.</summary>
    public Key[] Keys { get; set; } = Array.Empty<Key>();

    /// <summary>Shows the first key as a hint in a corner of the button (the first pad button while the pad is in use).</summary>
    public bool ShowKeyHint { get; set; } = true;

    /// <summary>Whether the arrow keys and the pad can select it (off for a hidden control).</summary>
    public bool Selectable { get; set; } = true;

    public bool IsHovered { get; internal set; }
    public bool IsHeld => _pressed;

    public override bool BlocksPointer => true;

    /// <summary>Clicks it from code (tests, keys); does nothing when not interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Engine.Ui.RaiseClicked(this);
        Engine.Guard(this, OnClick);
    }

    internal override void PointerPressed(Vector2 p) => _pressed = Interactable;

    internal override void PointerReleased(Vector2 p, bool over)
    {
        bool was = _pressed;
        _pressed = false;
        if (was && over) Click();
    }
}
