using System.Numerics;
using Flipside.Engine.Input;

namespace Flipside.Engine.Ui;

/// <summary>
/// The selection that the arrow keys, the D-pad and the left stick move and that Enter or the
/// pad's A activates. It moves among the controls the player can reach: shown, not covered,
/// on a navigable canvas, inside the service's dialog while one is up. Panels cover what lies
/// below them, so the open panels form a stack by drawing order and only the topmost one's
/// controls take the selection. When the selected control goes away (its panel closed), the
/// selection goes back to the last one selected that can be reached again (the control that
/// opened the panel), else to the first control of what is now on top.
/// </summary>
internal sealed class UiNavigator
{
    private const int HistoryLength = 16;

    private readonly UiSystem _ui;
    private readonly List<UiElement> _history = new();

    public UiNavigator(UiSystem ui) => _ui = ui;

    public UiElement? Selected { get; private set; }

    /// <summary>Hides the selection (the mouse took over); where it was is remembered.</summary>
    public void Hide() => Change(null);

    public void Select(UiElement? e) => Change(e is not null && CanSelect(e) ? e : null);

    /// <summary>One frame: keys that moved or activated the selection are added to <paramref name="taken"/>.</summary>
    public void Process(InputState input, List<Key> taken)
    {
        bool restored = false;
        if (Selected is not null && !CanSelect(Selected))
        {
            Change(Restore());
            restored = true;
        }

        bool typing = _ui.Focused is not null && !input.UsingPad;
        var (dir, dirKey) = Direction(input, typing);
        Key activate = input.WasKeyPressed(Key.PadSouth) ? Key.PadSouth : !typing && input.WasKeyPressed(Key.Enter) ? Key.Enter : Key.None;

        // A press that came with the selection (a panel that opened this frame) does not act on it.
        if (activate != Key.None && Selected is not null && !restored)
        {
            taken.Add(activate);
            Activate(Selected);
        }
        else if (dir != Vector2.Zero)
        {
            if (Selected is null) Change(Restore());
            else if (!Adjust(Selected, dir)) Move(dir);
            if (Selected is not null) taken.Add(dirKey);
        }
        if (Selected is null && input.UsingPad) Change(Restore());
    }

    private static (Vector2, Key) Direction(InputState input, bool typing)
    {
        // While text is typed the keyboard's left and right belong to the field.
        if (input.WasKeyPressed(Key.PadUp)) return (-Vector2.UnitY, Key.PadUp);
        if (input.WasKeyPressed(Key.PadDown)) return (Vector2.UnitY, Key.PadDown);
        if (input.WasKeyPressed(Key.PadLeft)) return (-Vector2.UnitX, Key.PadLeft);
        if (input.WasKeyPressed(Key.PadRight)) return (Vector2.UnitX, Key.PadRight);
        if (input.WasKeyPressed(Key.Up)) return (-Vector2.UnitY, Key.Up);
        if (input.WasKeyPressed(Key.Down)) return (Vector2.UnitY, Key.Down);
        if (!typing && input.WasKeyPressed(Key.Left)) return (-Vector2.UnitX, Key.Left);
        if (!typing && input.WasKeyPressed(Key.Right)) return (Vector2.UnitX, Key.Right);
        return (Vector2.Zero, Key.None);
    }

    private void Change(UiElement? e)
    {
        if (e == Selected) return;
        if (Selected is { } old)
        {
            _history.Remove(old);
            _history.Add(old);
            if (_history.Count > HistoryLength) _history.RemoveAt(0);
            if (_ui.Focused == old) _ui.Focused = null;
        }
        Selected = e;
        if (e is TextField f) _ui.Focused = f;
    }

    /// <summary>The last selected control that can be reached again, else the first one reachable.</summary>
    private UiElement? Restore()
    {
        for (int i = _history.Count - 1; i >= 0; i--)
        {
            var h = _history[i];
            if (!h.IsAlive) { _history.RemoveAt(i); continue; }
            if (!CanSelect(h)) continue;
            _history.RemoveAt(i);
            return h;
        }
        var list = _ui.DrawList;
        for (int i = 0; i < list.Count; i++)
            if (CanSelect(list[i])) return list[i];
        return null;
    }

    private bool CanSelect(UiElement e)
    {
        bool kind = e switch
        {
            Button b => b.Selectable && b.Interactable,
            Slider s => s.Interactable,
            Scrollbar sb => sb.Interactable && sb.View is { Scrollable: true, MaxOffset: > 0 },
            TextField => true,
            _ => false,
        };
        if (!kind || !e.IsAlive || !e.IsActiveAndEnabled || e.Canvas is not { Navigable: true }) return false;
        return _ui.IsReachable(e);
    }

    /// <summary>
    /// The nearest control in that direction: the gap between the edges along it counts once,
    /// a gap sideways (no overlap in that axis) twice, and half the sideways distance of the
    /// centres breaks ties, so a grid moves by rows and columns.
    /// </summary>
    private void Move(Vector2 dir)
    {
        var from = Selected!.ScreenRect;
        bool across = dir.X != 0;
        UiElement? best = null;
        float bestScore = float.MaxValue;
        var list = _ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == Selected) continue;
            var to = e.ScreenRect;
            var d = to.Center - from.Center;
            if (Vector2.Dot(d, dir) < 1) continue;
            float gap = across
                ? MathF.Max(0, dir.X > 0 ? to.X - from.Right : from.X - to.Right)
                : MathF.Max(0, dir.Y > 0 ? to.Y - from.Bottom : from.Y - to.Bottom);
            float side = across
                ? MathF.Max(0, MathF.Max(to.Y - from.Bottom, from.Y - to.Bottom))
                : MathF.Max(0, MathF.Max(to.X - from.Right, from.X - to.Right));
            float score = gap + 2 * side + 0.5f * MathF.Abs(across ? d.Y : d.X);
            if (score >= bestScore || !CanSelect(e)) continue;
            best = e;
            bestScore = score;
        }
        if (best is not null) Change(best);
    }

    /// <summary>A slider takes left and right, a scrollbar up and down, until it reaches its end.</summary>
    private static bool Adjust(UiElement e, Vector2 dir)
    {
        switch (e)
        {
            case Slider s when dir.X != 0:
                float before = s.Value;
                float step = s.WholeNumbers ? 1 : (s.Max - s.Min) / 10;
                s.Value += dir.X * step * MathF.Sign(s.Max - s.Min);
                return s.Value != before;
            case Scrollbar { View: { } view } when dir.Y != 0:
                float was = view.Offset;
                view.Offset += dir.Y * view.WheelStep;
                return view.Offset != was;
            default:
                return false;
        }
    }

    private void Activate(UiElement e)
    {
        switch (e)
        {
            case Button b:
                b.Click();
                break;
            case Slider s when s.WholeNumbers:
                // A two-way switch (friends / everybody) flips; a longer one steps round.
                s.Value = s.Value + 1 > MathF.Max(s.Min, s.Max) ? MathF.Min(s.Min, s.Max) : s.Value + 1;
                break;
            case TextField f:
                f.Focus();
                break;
        }
    }
}
