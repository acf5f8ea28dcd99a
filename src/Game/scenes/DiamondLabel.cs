using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Content;
using Flipside.Game.Run;
using Flipside.Game.Settings;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

/// <summary>
/// The persistent diamond label, as every scene carries it: the first one made stays for the
/// whole game, the copies of later scenes take themselves out.
/// </summary>
public static class DiamondLabel
{
    /// <summary>One place for every scene, clear of the run's own diamond count on the right.</summary>
    public static readonly UiRect Rect = new(870, 12, 190, 56);

    /// <summary>Builds a scene's copy of the label on its own root canvas: above the run, below the panels.</summary>
    public static BalanceLabel Build()
    {
        var root = Canvas("DiamondLabel", 15);
        // Clouds pass behind it: dark enough that its words read over them.
        var box = Panel(root, "Balance", Rect, Palette.HudBox, covers: false);
        box.Border = Palette.Gold;
        Image(box.GameObject, "Icon", new UiRect(10, 8, 40, 40), ContentNames.IconDiamond);
        var label = root.AddComponent<BalanceLabel>();
        // The label is the one object every scene keeps: the buttons' click rides on it.
        root.AddComponent<ButtonClicks>().click = Sound(root, ContentNames.SfxClick);
        // The count below the caption: a long balance shrinks into its own place, never over the caption.
        label.cointext = Label(box.GameObject, "Count", new UiRect(58, 18, 124, 36), "0", 30, TextAlign.Left, Palette.Text);
        // The run has its own count of this run's diamonds beside it: this one is the balance.
        Label(box.GameObject, "Caption", new UiRect(58, 3, 124, 16), "TOTAL", 14, TextAlign.Right, new Rgba(255, 214, 110));
        return label;
    }
}
