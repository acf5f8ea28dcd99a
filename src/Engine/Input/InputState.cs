using System.Numerics;
using System.Text;

namespace Flipside.Engine.Input;

/// <summary>
/// What the player does, as of this frame. The desktop adapter (or a test, or a script) sets
/// it before the frame; edges (pressed, released, typed text, clicks) clear after the frame.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly Dictionary<string, (Key[] Negative, Key[] Positive)> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _analog = new(StringComparer.Ordinal);
    private readonly StringBuilder _typed = new();
    private readonly List<InputEvent> _events = new();
    private float _wheel;

    /// <summary>The key that means "back" (a phone's back button).</summary>
    public Key BackKey { get; set; } = Key.Escape;

    /// <summary>Whether the window has the keyboard focus and is not minimised (always, headless).</summary>
    public bool WindowFocused
    {
        get => _focused;
        set
        {
            if (_focused == value) return;
            _focused = value;
            // A run pauses when the window loses the focus: a recording keeps it as input.
            _events.Add(new InputEvent(InputEventKind.Focus, value ? 1 : 0));
        }
    }

    private bool _focused = true;

    /// <summary>The pad's button that means the same as <see cref="BackKey"/>.</summary>
    public Key PadBackKey { get; set; } = Key.PadEast;

    /// <summary>The pad was the last device used (a pad button pressed since the last key or mouse input).</summary>
    public bool UsingPad { get; private set; }

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (_down[i] == down) return;
        _down[i] = down;
        _events.Add(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, i));
        if (down) { _pressed[i] = true; UsingPad = key.IsPad(); }
        else _released[i] = true;
    }

    /// <summary>A press and release within one frame (scripts and tests).</summary>
    public void Tap(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public bool IsKeyDown(Key key) => _down[(int)key];
    public bool WasKeyPressed(Key key) => _pressed[(int)key];
    public bool WasKeyReleased(Key key) => _released[(int)key];

    public bool BackPressed => WasKeyPressed(BackKey) || WasKeyPressed(PadBackKey);

    public bool BackReleased => WasKeyReleased(BackKey) || WasKeyReleased(PadBackKey);

    /// <summary>Binds a named axis to keys: −1 while a negative key is held, +1 for a positive one.</summary>
    public void DefineAxis(string name, Key[] negative, Key[] positive) => _axes[name] = (negative, positive);

    /// <summary>An analog value for a named axis (a gamepad stick); 0 releases it to the keys.</summary>
    public void SetAnalog(string name, float value)
    {
        float v = Math.Clamp(value, -1f, 1f);
        if (_analog.TryGetValue(name, out var old) && old.Equals(v)) return;
        if (!_analog.ContainsKey(name) && v == 0) return;
        _analog[name] = v;
        _events.Add(new InputEvent(InputEventKind.Analog, X: v, Text: name));
    }

    /// <summary>The axis the first gamepad's left stick drives; null leaves the stick unread.</summary>
    public string? StickAxis { get; set; }

    /// <summary>The named axis in [−1, 1]; 0 for an axis never defined.</summary>
    public float GetAxis(string name)
    {
        if (_analog.TryGetValue(name, out var a) && a != 0) return a;
        if (!_axes.TryGetValue(name, out var keys)) return 0;
        float v = 0;
        foreach (var k in keys.Negative) if (IsKeyDown(k)) { v -= 1; break; }
        foreach (var k in keys.Positive) if (IsKeyDown(k)) { v += 1; break; }
        return v;
    }

    private Vector2 _pointer;

    /// <summary>Pointer position on the 1280×720 canvas; moving it makes the mouse the device in use.</summary>
    public Vector2 PointerPosition
    {
        get => _pointer;
        set
        {
            if (value == _pointer) return;
            _pointer = value;
            UsingPad = false;
            _events.Add(new InputEvent(InputEventKind.PointerMove, X: value.X, Y: value.Y));
        }
    }

    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Where the last press of this frame began (a tap may release elsewhere in the same frame).</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Wheel movement this frame, positive away from the player.</summary>
    public float Wheel
    {
        get => _wheel;
        set
        {
            if (_wheel.Equals(value)) return;
            _wheel = value;
            _events.Add(new InputEvent(InputEventKind.Wheel, X: value));
        }
    }

    public void SetPointerDown(bool down)
    {
        if (PointerDown == down) return;
        PointerDown = down;
        _events.Add(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp));
        if (down) { PointerPressed = true; PressPosition = PointerPosition; UsingPad = false; }
        else PointerReleased = true;
    }

    /// <summary>A click at a canvas point within one frame.</summary>
    public void Click(float x, float y)
    {
        PointerPosition = new Vector2(x, y);
        SetPointerDown(true);
        SetPointerDown(false);
    }

    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        _typed.Append(text);
        _events.Add(new InputEvent(InputEventKind.Type, Text: text));
    }

    /// <summary>Text typed this frame.</summary>
    public string TypedText => _typed.ToString();

    public bool HasTypedText => _typed.Length > 0;

    /// <summary>Forgets this frame's edges; held keys stay held.</summary>
    public void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        PointerPressed = false;
        PointerReleased = false;
        _wheel = 0;
        _typed.Clear();
        _events.Clear();
    }

    /// <summary>The changes made since the last <see cref="EndFrame"/>, in order (what a recording keeps of a frame).</summary>
    public IReadOnlyList<InputEvent> FrameEvents => _events;

    /// <summary>Makes one recorded change again.</summary>
    public void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
                if ((uint)e.Code < (uint)KeyCount) SetKey((Key)e.Code, e.Kind == InputEventKind.KeyDown);
                break;
            case InputEventKind.PointerMove: PointerPosition = new Vector2(e.X, e.Y); break;
            case InputEventKind.PointerDown: SetPointerDown(true); break;
            case InputEventKind.PointerUp: SetPointerDown(false); break;
            case InputEventKind.Wheel: Wheel = e.X; break;
            case InputEventKind.Type: Type(e.Text ?? ""); break;
            case InputEventKind.Analog: if (e.Text is not null) SetAnalog(e.Text, e.X); break;
            case InputEventKind.Device: UsingPad = e.Code != 0; break;
            case InputEventKind.Focus: WindowFocused = e.Code != 0; break;
        }
    }

    /// <summary>The changes that bring a fresh input state to this one's held keys, pointer, axes and device (no edges).</summary>
    public InputEvent[] Levels()
    {
        var list = new List<InputEvent>();
        for (int i = 0; i < KeyCount; i++) if (_down[i]) list.Add(new InputEvent(InputEventKind.KeyDown, i));
        if (_pointer != Vector2.Zero) list.Add(new InputEvent(InputEventKind.PointerMove, X: _pointer.X, Y: _pointer.Y));
        if (PointerDown) list.Add(new InputEvent(InputEventKind.PointerDown));
        foreach (var (name, v) in _analog.OrderBy(a => a.Key, StringComparer.Ordinal))
            if (v != 0) list.Add(new InputEvent(InputEventKind.Analog, X: v, Text: name));
        list.Add(new InputEvent(InputEventKind.Device, UsingPad ? 1 : 0));
        if (!_focused) list.Add(new InputEvent(InputEventKind.Focus, 0));
        return list.ToArray();
    }

    /// <summary>
    /// Forgets this frame's presses, releases, clicks and typed text, so something that opens now
    /// (an advertisement) does not act on what was meant for the screen before it. Held keys
    /// stay held; the frame's events (what a recording keeps) are untouched.
    /// </summary>
    public void ForgetPresses()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        PointerPressed = false;
        PointerReleased = false;
        _typed.Clear();
    }

    /// <summary>Releases everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) if (_down[i]) SetKey((Key)i, false);
        SetPointerDown(false);
    }
}
