/*
 * Holds a number between two bounds and sets it from the pointer's horizontal position. Press and
 * drag share one path into Value, which clamps, optionally rounds, and notifies only on a change.
 * The bounds apply when a value is set, so changing Min or Max alone leaves the stored value as it
 * was.
 */
using System.Numerics;
using Flipside.Engine.Rendering;

namespace Flipside.Engine.Ui;

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class Slider : UiElement
{
    private float _value;

    public float Min { get; set; }
    public float Max { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    public Rgba Color { get; set; } = new(255, 255, 255, 60);
    public Rgba FillColor { get; set; } = new(90, 170, 255);
    public Rgba HandleColor { get; set; } = Rgba.White;

    public Action<float>? OnValueChanged { get; set; }

    public override bool BlocksPointer => true;

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp throws if its lower bound exceeds the upper, so the two are ordered
            // first.
            float v = Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            Engine.Guard(this, OnValueChanged, v);
        }
    }

    /// <summary>Sets the value without calling the handler (a screen restoring its state).</summary>
    public void SetValueWithoutNotify(float value)
    {
        float v = Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));
        _value = WholeNumbers ? MathF.Round(v) : v;
    }

    public float Normalized => Max == Min ? 0 : (_value - Min) / (Max - Min);

    internal override void PointerPressed(Vector2 p) => PointerDragged(p);

    internal override void PointerDragged(Vector2 p)
    {
        if (!Interactable || ScreenRect.Width <= 0) return;
        float t = Math.Clamp((p.X - ScreenRect.X) / ScreenRect.Width, 0, 1);
        // With bounds 10 and 20, a quarter of the width gives 12.5, which WholeNumbers rounds to
        // 12 (halves go to even).
        Value = Min + t * (Max - Min);
    }
}
