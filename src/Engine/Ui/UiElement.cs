using System.Numerics;
using Flipside.Engine.Core;

namespace Flipside.Engine.Ui;

/// <summary>
/// A widget on the canvas. Its <see cref="Rect"/> is relative to the nearest ancestor element
/// (a scroll view's children move with its scroll offset). Children draw above their parent,
/// later siblings above earlier ones.
/// </summary>
public abstract class UiElement : Component
{
    public UiRect Rect { get; set; }

    /// <summary>Whether a pointer press over it stops at it (and covers what lies below).</summary>
    public virtual bool BlocksPointer => false;

    /// <summary>Rectangle on the canvas, computed in the last UI pass.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Clip rectangle on the canvas from enclosing scroll views, if any.</summary>
    public UiRect? Clip { get; internal set; }

    /// <summary>The canvas it was laid out under, in the last UI pass.</summary>
    public UiCanvas? Canvas { get; internal set; }

    internal virtual void PointerPressed(Vector2 p) { }
    internal virtual void PointerDragged(Vector2 p) { }
    internal virtual void PointerReleased(Vector2 p, bool over) { }
    internal virtual void WheelScrolled(float amount) { }

    /// <summary>Offset given to children's rectangles (scroll views scroll them).</summary>
    internal virtual Vector2 ChildOffset => Vector2.Zero;
}
