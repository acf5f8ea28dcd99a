using System.Numerics;
using Flipside.Engine.Rendering;

namespace Flipside.Engine.Ui;

/// <summary>
/// A one-line text entry as desktops have them: a click focuses it and places the caret, typed
/// text goes in at the caret (over the selection), arrows, Home and End move it (Shift selects),
/// and the clipboard takes copies and gives pastes.
/// </summary>
public sealed class TextField : UiElement
{
    private string _text = "";
    private int _caret, _anchor;

    /// <summary>The text; setting it puts the caret at its end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _caret = _anchor = _text.Length;
        }
    }

    public string Placeholder { get; set; } = "";
    public bool Password { get; set; }
    public int MaxLength { get; set; } = 64;
    public float FontSize { get; set; } = 26;
    public Rgba Color { get; set; } = new(255, 255, 255, 235);
    public Rgba TextColor { get; set; } = new(20, 20, 30);

    /// <summary>Enter was pressed while focused.</summary>
    public Action? OnSubmit { get; set; }

    public bool IsFocused => Engine.Ui.Focused == this;

    public override bool BlocksPointer => true;

    /// <summary>What is drawn: the text, or dots for a password (one per UTF-16 unit, so indices match).</summary>
    public string Shown => Password ? new string('•', _text.Length) : _text;

    /// <summary>Where the caret is, as an index into <see cref="Text"/>.</summary>
    public int Caret => _caret;

    /// <summary>The selected range (empty when nothing is selected).</summary>
    public (int Start, int Length) Selection => (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public bool HasSelection => _caret != _anchor;

    /// <summary>The first index drawn, as of the last frame drawn (long text scrolls to keep the caret in view).</summary>
    public int DrawnFrom { get; private set; }

    // Canvas x of each character boundary from DrawnFrom on, as of the last frame drawn.
    private float[] _edges = [];
    private int _edgeCount;

    public void Focus() => Engine.Ui.Focused = this;

    /// <summary>Where the drawer put the shown text: the first index and the x of each boundary after it.</summary>
    public void SetDrawn(int from, ReadOnlySpan<float> edges)
    {
        DrawnFrom = Math.Clamp(from, 0, _text.Length);
        if (_edges.Length < edges.Length) _edges = new float[Math.Max(edges.Length, 2 * _edges.Length)];
        edges.CopyTo(_edges);
        _edgeCount = edges.Length;
    }

    internal override void PointerPressed(Vector2 p)
    {
        Focus();
        MoveTo(IndexAt(p.X), false);
    }

    internal override void PointerDragged(Vector2 p)
    {
        if (IsFocused) MoveTo(IndexAt(p.X), true);
    }

    /// <summary>The character boundary nearest a canvas x.</summary>
    public int IndexAt(float x)
    {
        if (_edgeCount == 0)
        {
            // Never drawn (headless): an even guess at the width of a letter.
            const float pad = 12;
            float w = FontSize * 0.55f;
            return Snap(Math.Clamp((int)MathF.Round((x - ScreenRect.X - pad) / w) + DrawnFrom, 0, _text.Length));
        }
        int best = 0;
        for (int i = 1; i < _edgeCount; i++)
            if (MathF.Abs(_edges[i] - x) < MathF.Abs(_edges[best] - x)) best = i;
        return Snap(Math.Clamp(DrawnFrom + best, 0, _text.Length));
    }

    internal void Typed(string text) => Insert(text);

    /// <summary>Puts text in at the caret over the selection, as much as fits; line breaks and tabs become spaces.</summary>
    public void Insert(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char ch in text)
        {
            if (ch is '\r' or '\n' or '\t') { if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' '); }
            else if (!char.IsControl(ch)) sb.Append(ch);
        }
        var (start, length) = Selection;
        int room = MaxLength - (_text.Length - length);
        if (room <= 0 && length == 0) return;
        string add = sb.ToString();
        if (add.Length > room)
        {
            add = add[..Math.Max(0, room)];
            // Never half a pair.
            if (add.Length > 0 && char.IsHighSurrogate(add[^1])) add = add[..^1];
        }
        _text = _text[..start] + add + _text[(start + length)..];
        _caret = _anchor = start + add.Length;
    }

    internal void Backspace(bool word = false)
    {
        if (DeleteSelection()) return;
        int from = word ? WordLeft(_caret) : Step(_caret, -1);
        Remove(from, _caret);
    }

    internal void Delete(bool word = false)
    {
        if (DeleteSelection()) return;
        int to = word ? WordRight(_caret) : Step(_caret, 1);
        Remove(_caret, to);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>The selected text to copy; a password gives nothing.</summary>
    public string Copy()
    {
        if (Password || !HasSelection) return "";
        var (start, length) = Selection;
        return _text.Substring(start, length);
    }

    /// <summary>The selected text, taken out; a password is not cut.</summary>
    public string Cut()
    {
        string s = Copy();
        if (s.Length > 0) DeleteSelection();
        return s;
    }

    internal void Left(bool select, bool word) =>
        MoveTo(!select && HasSelection ? Selection.Start : word ? WordLeft(_caret) : Step(_caret, -1), select);

    internal void Right(bool select, bool word) =>
        MoveTo(!select && HasSelection ? Selection.Start + Selection.Length : word ? WordRight(_caret) : Step(_caret, 1), select);

    internal void Home(bool select) => MoveTo(0, select);

    internal void End(bool select) => MoveTo(_text.Length, select);

    private void MoveTo(int at, bool select)
    {
        _caret = Math.Clamp(at, 0, _text.Length);
        if (!select) _anchor = _caret;
    }

    private bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var (start, length) = Selection;
        Remove(start, start + length);
        return true;
    }

    private void Remove(int from, int to)
    {
        if (to <= from) return;
        _text = _text[..from] + _text[to..];
        _caret = _anchor = from;
    }

    // One character on, never into the middle of a surrogate pair.
    private int Step(int at, int by) => Snap(Math.Clamp(at + by, 0, _text.Length), by);

    private int Snap(int at, int by = -1)
    {
        if (at > 0 && at < _text.Length && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1]))
            at += by < 0 ? -1 : 1;
        return at;
    }

    // Ctrl+arrows: a password has no words to show, so it jumps to its ends.
    private int WordLeft(int at)
    {
        if (Password) return 0;
        while (at > 0 && char.IsWhiteSpace(_text[at - 1])) at--;
        while (at > 0 && !char.IsWhiteSpace(_text[at - 1])) at--;
        return at;
    }

    private int WordRight(int at)
    {
        if (Password) return _text.Length;
        while (at < _text.Length && !char.IsWhiteSpace(_text[at])) at++;
        while (at < _text.Length && char.IsWhiteSpace(_text[at])) at++;
        return at;
    }
}
