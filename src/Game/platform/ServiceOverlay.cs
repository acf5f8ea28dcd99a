using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;

namespace Flipside.Game.Platform;

/// <summary>
/// A service's full-screen modal layer over the game (login, share, advertisement): while it
/// is up only its widgets take input and the game does not step. It survives scene loads,
/// since a control may open it in the same frame that asks for a new scene.
/// </summary>
internal sealed class ServiceOverlay
{
    public const int SortOrder = 10_000;

    private readonly GameEngine _engine;

    private ServiceOverlay(GameEngine engine, string name, byte dim)
    {
        _engine = engine;
        Root = engine.CreateObject(name);
        Canvas = Root.AddComponent<UiCanvas>();
        Canvas.SortOrder = SortOrder;
        engine.KeepOnSceneLoad(Root);
        // The dimmed game behind; it also stops every click from reaching it.
        Add<Panel>(Root, "Backdrop", new UiRect(0, 0, UiSystem.CanvasWidth, UiSystem.CanvasHeight), p =>
        {
            p.Color = new Rgba(0, 0, 0, dim);
            p.CornerRadius = 0;
        });
        engine.Ui.Modal = Canvas;
    }

    public GameObject Root { get; }
    public UiCanvas Canvas { get; }
    public bool IsOpen => Root.IsAlive && Root.ActiveSelf;

    /// <summary>Opens one over a game dimmed by <paramref name="dim"/> (alpha), unless another service's overlay is up already.</summary>
    public static ServiceOverlay? TryOpen(GameEngine engine, string name, byte dim = 170) =>
        engine.ServiceOverlayOpen ? null : new ServiceOverlay(engine, name, dim);

    public void Close()
    {
        if (!IsOpen) return;
        if (_engine.Ui.Modal == Canvas) _engine.Ui.Modal = null;
        if (_engine.Ui.Focused is { } f && IsInside(f.GameObject)) _engine.Ui.Focused = null;
        Root.SetActive(false);
        _engine.Destroy(Root);
    }

    private bool IsInside(GameObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.GameObject == Root) return true;
        return false;
    }

    public T Add<T>(GameObject parent, string name, UiRect rect, Action<T>? set = null) where T : UiElement, new()
    {
        var e = _engine.CreateObject(name, parent.Transform).AddComponent<T>();
        e.Rect = rect;
        set?.Invoke(e);
        return e;
    }

    public Panel Box(string name, UiRect rect) => Add<Panel>(Root, name, rect, p =>
    {
        p.Color = new Rgba(32, 36, 56, 250);
        p.Border = new Rgba(120, 140, 200);
    });

    public Label Text(GameObject parent, string name, UiRect rect, string text, float size = 26, TextAlign align = TextAlign.Left, Rgba? colour = null) =>
        Add<Label>(parent, name, rect, l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Align = align;
            l.Color = colour ?? Rgba.White;
        });

    public Button Action(GameObject parent, string name, UiRect rect, string text, Action onClick, Rgba colour, params Key[] keys) =>
        Add<Button>(parent, name, rect, b =>
        {
            b.Text = text;
            b.OnClick = onClick;
            b.Color = colour;
            b.Keys = keys;
            b.FontSize = 26;
        });

    public static readonly Rgba Confirm = new(50, 150, 90);
    public static readonly Rgba Neutral = new(60, 110, 200);
    public static readonly Rgba Dismiss = new(110, 110, 120);
    public static readonly Rgba Problem = new(255, 130, 120);
}
