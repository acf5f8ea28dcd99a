using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Race;

namespace Flipside.Game.Social;

/// <summary>One line of the friends panel: a name and up to two actions, or a section heading.</summary>
public sealed class FriendRow : Behaviour
{
    public Panel? background;
    public Label? nameText;
    public Button? first;
    public Button? second;

    /// <summary>On a shared run's row: the run its Race control races.</summary>
    public RaceTarget? race;

    /// <summary>The colour of an action that adds (Accept), and of one that takes away or waits.</summary>
    public Rgba positive, neutral;

    /// <summary>The text colour and height of a heading row.</summary>
    public Rgba headingColor;
    public float headingHeight;

    /// <summary>A section heading: lower, and without a background.</summary>
    public void SetHeading(string text)
    {
        Set(text);
        if (nameText is not null) nameText.Color = headingColor;
        if (background is not null)
        {
            background.Color = new Rgba(0, 0, 0, 0);
            background.Rect = background.Rect with { Height = headingHeight };
            if (nameText is not null) nameText.Rect = nameText.Rect with { Height = headingHeight };
        }
    }

    /// <summary>Shows <paramref name="name"/> with the actions given (a null label hides its button).</summary>
    public void Set(string name, string? firstText = null, Action? onFirst = null, string? secondText = null, Action? onSecond = null, bool firstAdds = false)
    {
        if (nameText is not null) nameText.Text = name;
        Show(first, firstText, onFirst, firstAdds ? positive : neutral);
        Show(second, secondText, onSecond, neutral);
    }

    private static void Show(Button? b, string? text, Action? onClick, Rgba colour)
    {
        if (b is null) return;
        b.GameObject.SetActive(text is not null);
        b.Text = text ?? "";
        b.OnClick = onClick;
        b.Color = colour;
    }
}
