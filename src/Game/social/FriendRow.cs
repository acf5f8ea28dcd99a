using Flipside.Engine.Core;
using Flipside.Engine.Ui;

namespace Flipside.Game.Social;

/// <summary>One line of the friends panel: a name and up to two actions, or a section heading.</summary>
public sealed class FriendRow : Behaviour
{
    public Label? nameText;
    public Button? first;
    public Button? second;

    /// <summary>Shows <paramref name="name"/> with the actions given (a null label hides its button).</summary>
    public void Set(string name, string? firstText = null, Action? onFirst = null, string? secondText = null, Action? onSecond = null)
    {
        if (nameText is not null) nameText.Text = name;
        Show(first, firstText, onFirst);
        Show(second, secondText, onSecond);
    }

    private static void Show(Button? b, string? text, Action? onClick)
    {
        if (b is null) return;
        b.GameObject.SetActive(text is not null);
        b.Text = text ?? "";
        b.OnClick = onClick;
    }
}
