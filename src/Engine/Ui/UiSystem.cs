using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Input;

namespace Flipside.Engine.Ui;

/// <summary>
/// Lays out the canvases, finds what the pointer is over, and turns presses, drags, the
/// wheel, typed text and key shortcuts into widget actions.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Size of the canvas every widget is placed on.</summary>
    public const float CanvasWidth = 1280, CanvasHeight = 720;

    private readonly GameEngine _engine;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiElement> _drawList = new();
    private readonly List<Key> _taken = new();
    private readonly UiNavigator _navigator;
    private UiElement? _captured;
    private bool _canvasesDirty;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        _navigator = new UiNavigator(this);
    }

    /// <summary>The control the arrow keys or the pad have selected (drawn with a ring), or null while the mouse is in use.</summary>
    public UiElement? Selected => _navigator.Selected;

    /// <summary>Selects a control, as the arrow keys would; null, or one that cannot be reached, hides the selection.</summary>
    public void Select(UiElement? e) => _navigator.Select(e);

    /// <summary>The key clicked a control in this frame (a shortcut, or Enter or A on the selection).</summary>
    public bool KeyTaken(Key key) => _taken.Contains(key);

    /// <summary>Shown elements in drawing order, as of the last layout.</summary>
    public IReadOnlyList<UiElement> DrawList => _drawList;

    public TextField? Focused { get; set; }

    /// <summary>Raised when any button is clicked, before its handler runs (the click sound).</summary>
    public event Action<Button>? Clicked;

    internal void RaiseClicked(Button b) => _engine.Guard(b, Clicked, b);

    /// <summary>While set, only elements under this canvas take input (a service's dialog).</summary>
    public UiCanvas? Modal { get; set; }

    internal void AddCanvas(UiCanvas c) => _canvases.Add(c);
    internal void CanvasRemoved() => _canvasesDirty = true;

    internal void Compact()
    {
        if (!_canvasesDirty) return;
        _canvases.RemoveAll(static c => !c.IsAlive);
        _canvasesDirty = false;
        if (Modal is not null && !Modal.IsAlive) Modal = null;
        if (Focused is not null && !Focused.IsAlive) Focused = null;
    }

    /// <summary>Computes every shown element's canvas rectangle and the drawing order.</summary>
    public void Layout()
    {
        _drawList.Clear();
        // Stable insertion sort by sort order: canvases are few.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled) Visit(c, c.GameObject, Vector2.Zero, null);
    }

    private void Visit(UiCanvas canvas, GameObject o, Vector2 origin, UiRect? clip)
    {
        if (!o.ActiveSelf || !o.IsAlive) return;
        var e = o.GetComponent<UiElement>();
        if (e is not null && e.Enabled)
        {
            var r = e.Rect.Offset(origin.X, origin.Y);
            e.ScreenRect = r;
            e.Clip = clip;
            e.Canvas = canvas;
            _drawList.Add(e);
            if (e is ScrollView sv) sv.Restack();
            origin = new Vector2(r.X, r.Y) + e.ChildOffset;
            if (e is ScrollView) clip = clip is { } c ? c.Intersect(r) : r;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(canvas, children[i].GameObject, origin, clip);
    }

    /// <summary>The topmost element that stops the pointer at a canvas point, or null.</summary>
    public UiElement? HitTest(Vector2 p)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var e = _drawList[i];
            if (!e.BlocksPointer) continue;
            var r = e.Clip is { } c ? e.ScreenRect.Intersect(c) : e.ScreenRect;
            if (!r.Contains(p)) continue;
            if (Modal is not null && !IsUnder(e.GameObject, Modal.GameObject)) return null;
            return e;
        }
        return null;
    }

    /// <summary>Shown and not covered by anything drawn above it.</summary>
    public bool IsReachable(UiElement e)
    {
        if (!e.IsActiveAndEnabled || !_drawList.Contains(e)) return false;
        var hit = HitTest(e.ScreenRect.Center);
        return hit is not null && (hit == e || IsUnder(hit.GameObject, e.GameObject));
    }

    private static bool IsUnder(GameObject o, GameObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    /// <summary>One frame of input for the widgets.</summary>
    internal void Process(InputState input)
    {
        _taken.Clear();
        Layout();
        // By index: a bar's handler may lay the widgets out again.
        for (int i = 0; i < _drawList.Count; i++)
            if (_drawList[i] is ScrollView sv) sv.SyncScrollbar();
        var over = HitTest(input.PointerPosition);
        foreach (var e in _drawList)
            if (e is Button b) b.IsHovered = e == over;

        // The mouse moved or pressed: its hover shows where it is, the selection hides.
        if (!input.UsingPad && (input.PointerPressed || input.PointerPosition != _lastPointer)) _navigator.Hide();
        _lastPointer = input.PointerPosition;

        if (input.PointerPressed)
        {
            var target = HitTest(input.PressPosition);
            if (Focused is not null && target != Focused) Focused = null;
            _captured = target;
            // Static lambdas with the state passed in: a lambda capturing `input` would allocate every frame.
            if (target is not null) _engine.Guard(target, static a => a.Target.PointerPressed(a.At), (Target: target, At: input.PressPosition));
        }
        if (_captured is not null && input.PointerDown && _captured.IsActiveAndEnabled)
            _engine.Guard(_captured, static a => a.Target.PointerDragged(a.At), (Target: _captured, At: input.PointerPosition));
        if (input.PointerReleased && _captured is not null)
        {
            var target = _captured;
            _captured = null;
            Layout();
            bool stillOver = target.IsActiveAndEnabled && HitTest(input.PointerPosition) == target;
            _engine.Guard(target, static a => a.Target.PointerReleased(a.At, a.Over), (Target: target, At: input.PointerPosition, Over: stillOver));
        }
        if (input.Wheel != 0)
            for (var e = over; e is not null; e = e.Transform.Parent?.GameObject.GetComponent<UiElement>())
                if (e is ScrollView sv) { sv.WheelScrolled(input.Wheel); break; }

        _navigator.Process(input, _taken);

        // A pad cannot type: its buttons keep working while a field has the caret.
        if (Focused is not null && !input.UsingPad)
        {
            if (!Focused.IsActiveAndEnabled) { Focused = null; }
            // Esc leaves the field and does what it does elsewhere (a dialog's Cancel).
            else if (input.BackPressed) { Focused = null; }
            else
            {
                Edit(Focused, input);
                if (input.WasKeyPressed(Key.Tab))
                {
                    FocusNext();
                    if (Selected is not null) Select(Focused);
                    return;
                }
                if (input.WasKeyPressed(Key.Enter)) _engine.Guard(Focused, Focused.OnSubmit);
                return; // typing: key shortcuts are off
            }
        }
        ProcessShortcuts(input);
    }

    /// <summary>Where fields copy to and paste from; the desktop puts the system's clipboard here.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    // Held editing keys repeat as a desktop's do: after a pause, then quickly.
    internal const double RepeatDelay = 0.5, RepeatInterval = 0.035;
    private Key _held;
    private double _repeatAt;

    /// <summary>
    /// Applies this frame's presses and typed text to the field in the order they came, so a
    /// key that went down and up within the frame counts as often as it was pressed.
    /// </summary>
    private void Edit(TextField f, InputState input)
    {
        var events = input.FrameEvents;
        bool ctrl = ModifierAtStart(events, input, Key.LeftControl, Key.RightControl);
        bool shift = ModifierAtStart(events, input, Key.LeftShift, Key.RightShift);
        double now = _engine.Time.UnscaledTime;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.Type) { if (!ctrl && e.Text is not null) f.Typed(e.Text); continue; }
            if (e.Kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp)) continue;
            var key = (Key)e.Code;
            bool down = e.Kind == InputEventKind.KeyDown;
            if (key is Key.LeftControl or Key.RightControl) ctrl = down || input.IsKeyDown(key == Key.LeftControl ? Key.RightControl : Key.LeftControl);
            else if (key is Key.LeftShift or Key.RightShift) shift = down || input.IsKeyDown(key == Key.LeftShift ? Key.RightShift : Key.LeftShift);
            else if (down && EditKey(f, key, ctrl, shift)) { _held = key; _repeatAt = now + RepeatDelay; }
        }
        if (_held == Key.None) return;
        if (!input.IsKeyDown(_held)) { _held = Key.None; return; }
        // A long stall repeats a few times, not for all the time it lasted.
        if (now - _repeatAt > 4 * RepeatInterval) _repeatAt = now - 4 * RepeatInterval;
        while (now >= _repeatAt)
        {
            EditKey(f, _held, ctrl, shift);
            _repeatAt += RepeatInterval;
        }
    }

    /// <summary>Whether either modifier key was down as the frame began (its first event this frame says the opposite).</summary>
    private static bool ModifierAtStart(IReadOnlyList<InputEvent> events, InputState input, Key left, Key right)
    {
        bool Start(Key k)
        {
            foreach (var e in events)
                if (e.Code == (int)k && e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp) return e.Kind == InputEventKind.KeyUp;
            return input.IsKeyDown(k);
        }
        return Start(left) || Start(right);
    }

    /// <summary>One editing key on the field; true for a key that repeats while held.</summary>
    private bool EditKey(TextField f, Key key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case Key.Backspace: f.Backspace(ctrl); return true;
            case Key.Delete: f.Delete(ctrl); return true;
            case Key.Left: f.Left(shift, ctrl); return true;
            case Key.Right: f.Right(shift, ctrl); return true;
            case Key.Home: f.Home(shift); return false;
            case Key.End: f.End(shift); return false;
        }
        if (!ctrl) return false;
        switch (key)
        {
            case Key.A: f.SelectAll(); break;
            case Key.C: if (f.Copy() is { Length: > 0 } c) Clipboard.SetText(c); break;
            case Key.X: if (f.Cut() is { Length: > 0 } x) Clipboard.SetText(x); break;
            case Key.V:
                // Bounded: the clipboard is anyone's; line breaks at the ends are a copy's, not the text's.
                string p = Clipboard.GetText() ?? "";
                f.Insert((p.Length > 4096 ? p[..4096] : p).Trim('\r', '\n'));
                return true;
        }
        return false;
    }

    /// <summary>Tab: the next shown text field in drawing order (inside the modal canvas while one is up), wrapping round.</summary>
    private void FocusNext()
    {
        var fields = _drawList.OfType<TextField>()
            .Where(f => f.IsActiveAndEnabled && (Modal is null || IsUnder(f.GameObject, Modal.GameObject))).ToList();
        if (fields.Count == 0) return;
        int at = Focused is null ? -1 : fields.IndexOf(Focused);
        Focused = fields[(at + 1) % fields.Count];
    }

    private readonly List<(Button Button, Key Key)> _keyed = new();
    private Vector2 _lastPointer;

    private void ProcessShortcuts(InputState input)
    {
        _keyed.Clear();
        foreach (var e in _drawList)
        {
            if (e is not Button b || b.Keys.Length == 0) continue;
            foreach (var k in b.Keys)
                if (input.WasKeyPressed(k) && !_taken.Contains(k)) { _keyed.Add((b, k)); break; }
        }
        if (_keyed.Count == 0) return;
        Layout();
        foreach (var (b, k) in _keyed)
        {
            if (!b.Interactable || !IsReachable(b)) continue;
            _taken.Add(k);
            b.Click();
        }
    }
}
