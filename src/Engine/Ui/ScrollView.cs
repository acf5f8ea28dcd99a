using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Rendering;

namespace Flipside.Engine.Ui;

/// <summary>
/// A vertical scrolling area: its children are clipped to it and moved up by the scroll
/// offset. Dragging or the wheel scrolls it; a linked <see cref="Scrollbar"/> follows.
/// </summary>
public sealed class ScrollView : UiElement
{
    private float _offset;
    private float _dragStartPointer, _dragStartOffset;

    public Rgba Color { get; set; } = new(0, 0, 0, 0);

    /// <summary>Pixels the wheel moves per notch.</summary>
    public float WheelStep { get; set; } = 60;

    /// <summary>While false the view neither scrolls by the player nor moves its scrollbar.</summary>
    public bool Scrollable { get; set; } = true;

    public Scrollbar? Scrollbar { get; set; }

    /// <summary>When set, shown children are stacked top to bottom in order, this many pixels apart.</summary>
    public float? StackSpacing { get; set; }

    public override bool BlocksPointer => true;

    /// <summary>Height of the children: the lowest bottom edge among them.</summary>
    public float ContentHeight
    {
        get
        {
            // By index: foreach over the IReadOnlyList would box its enumerator every frame.
            float h = 0;
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].GameObject.ActiveSelf && children[i].GameObject.GetComponent<UiElement>() is { } e)
                    h = Math.Max(h, e.Rect.Bottom);
            return h;
        }
    }

    public float MaxOffset => Math.Max(0, ContentHeight - Rect.Height);

    /// <summary>Pixels scrolled from the top.</summary>
    public float Offset
    {
        get => Math.Clamp(_offset, 0, MaxOffset);
        set
        {
            _offset = Math.Clamp(value, 0, MaxOffset);
            Scrollbar?.SetFromView(NormalizedPosition);
        }
    }

    /// <summary>1 at the top, 0 at the bottom (also when nothing needs scrolling).</summary>
    public float NormalizedPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - Offset / MaxOffset;
        set => Offset = (1 - Math.Clamp(value, 0, 1)) * MaxOffset;
    }

    internal override Vector2 ChildOffset => new(0, -Offset);

    /// <summary>Places stacked children one under the other.</summary>
    internal void Restack()
    {
        if (StackSpacing is not { } gap) return;
        float y = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.GameObject.ActiveSelf || c.GameObject.GetComponent<UiElement>() is not { } e) continue;
            e.Rect = e.Rect with { Y = y };
            y += e.Rect.Height + gap;
        }
    }

    /// <summary>Moves the bar to where the view now stands: content that grew or shrank changes that without any scrolling.</summary>
    internal void SyncScrollbar() => Scrollbar?.SetFromView(NormalizedPosition);

    internal override void PointerPressed(Vector2 p)
    {
        _dragStartPointer = p.Y;
        _dragStartOffset = Offset;
    }

    internal override void PointerDragged(Vector2 p)
    {
        if (Scrollable) Offset = _dragStartOffset - (p.Y - _dragStartPointer);
    }

    internal override void WheelScrolled(float amount)
    {
        if (Scrollable) Offset -= amount * WheelStep;
    }

    /// <summary>Links a scrollbar both ways.</summary>
    public void Link(Scrollbar bar)
    {
        Scrollbar = bar;
        bar.View = this;
    }
}
