using Flipside.Engine.Core;

namespace Flipside.Engine.Ui;

/// <summary>The root of a tree of UI elements; canvases draw in <see cref="SortOrder"/>.</summary>
public sealed class UiCanvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>
    /// Whether the arrow keys and the pad move a selection among its controls. Off for a
    /// screen whose controls are played with those keys (a run's heads-up display).
    /// </summary>
    public bool Navigable { get; set; } = true;

    internal override void Register(GameEngine engine) => engine.Ui.AddCanvas(this);
    internal override void Unregister(GameEngine engine) => engine.Ui.CanvasRemoved();
}
