using Flipside.Engine.Core;

namespace Flipside.Engine.Ui;

/// <summary>The root of a tree of UI elements; canvases draw in <see cref="SortOrder"/>.</summary>
public sealed class UiCanvas : Component
{
    public int SortOrder { get; set; }

    internal override void Register(GameEngine engine) => engine.Ui.AddCanvas(this);
    internal override void Unregister(GameEngine engine) => engine.Ui.CanvasRemoved();
}
