using System.Numerics;
using Flipside.Engine.Rendering;

namespace Flipside.Engine.Ui;

/// <summary>A vertical scrollbar; <see cref="Value"/> is 1 at the top and 0 at the bottom.</summary>
public sealed class Scrollbar : UiElement
{
    private float _value = 1;

    public Rgba Color { get; set; } = new(255, 255, 255, 40);
    public Rgba HandleColor { get; set; } = new(255, 255, 255, 160);

    /// <summary>Called with the new value whenever it changes, by the player or by its view.</summary>
    public Action<float>? OnValueChanged { get; set; }

    public ScrollView? View { get; internal set; }
    public bool Interactable { get; set; } = true;

    public override bool BlocksPointer => true;

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, 0, 1);
            if (v == _value) return;
            _value = v;
            if (View is not null && View.Scrollable) View.NormalizedPosition = v;
            Engine.Guard(this, OnValueChanged, v);
        }
    }

    /// <summary>Fraction of the track the handle takes.</summary>
    public float HandleSize => View is null || View.ContentHeight <= 0 ? 1 : Math.Clamp(View.Rect.Height / View.ContentHeight, 0.1f, 1);

    internal void SetFromView(float v)
    {
        v = Math.Clamp(v, 0, 1);
        if (v == _value) return;
        _value = v;
        Engine.Guard(this, OnValueChanged, v);
    }

    internal override void PointerPressed(Vector2 p) => PointerDragged(p);

    internal override void PointerDragged(Vector2 p)
    {
        if (!Interactable) return;
        var r = ScreenRect;
        float track = r.Height * (1 - HandleSize);
        if (track <= 0) return;
        float top = p.Y - r.Y - r.Height * HandleSize / 2;
        Value = 1 - top / track;
    }
}
