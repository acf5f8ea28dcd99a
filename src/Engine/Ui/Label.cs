using Flipside.Engine.Rendering;

namespace Flipside.Engine.Ui;

/// <summary>Text in a rectangle; lines split at '\n'.</summary>
public sealed class Label : UiElement
{
    // Either a string, or (after SetText with a number) characters of our own that become a
    // string only when someone reads Text: a number shown every frame makes no garbage.
    private string? _text = "";
    private char[] _chars = [];
    private int _length;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            _text = value ?? "";
            TextChanges++;
        }
    }

    /// <summary>The text as characters, without making a string (what the drawer reads every frame).</summary>
    public ReadOnlySpan<char> Chars => _text is { } t ? t.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>Counts the changes of the text, so a cache of what it draws can tell it has gone stale.</summary>
    public int TextChanges { get; private set; }

    /// <summary>Shows <paramref name="prefix"/> followed by <paramref name="value"/> in <paramref name="format"/>, without making a string.</summary>
    public void SetText(string prefix, int value, string format, IFormatProvider provider)
    {
        int need = prefix.Length + 16;
        if (_chars.Length < need) _chars = new char[Math.Max(need, 32)];
        prefix.CopyTo(_chars);
        int written;
        while (!value.TryFormat(_chars.AsSpan(prefix.Length), out written, format, provider))
        {
            Array.Resize(ref _chars, _chars.Length * 2);
        }
        _length = prefix.Length + written;
        _text = null;
        TextChanges++;
    }

    public float FontSize { get; set; } = 28;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Left;

    /// <summary>Lines longer than the rectangle break between words (text of players and settings, whose length is not known).</summary>
    public bool Wrap { get; set; }

    /// <summary>A dark outline behind the text, for labels over the world.</summary>
    public bool Outline { get; set; }
}
