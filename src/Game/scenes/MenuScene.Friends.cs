/*
 * Builds the menu's friends panel: the player's own name and friend code, a field for adding
 * someone, and a scrolling list of people. BuildFriends creates the controls and passes them to a
 * FriendsPanel on the dim object, which handles the clicks and receives the list's parent and row
 * template. DimmedCard and FriendRowTemplate also serve other panels of the menu, so a change to
 * either shows up there too. The panel starts hidden and OpenFriends opens it.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Social;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

public static partial class MenuScene
{
    public sealed partial class Parts
    {
        public GameObject FriendsPanelObject { get; set; } = null!;
        public FriendsPanel Friends { get; set; } = null!;
        public Button OpenFriends { get; set; } = null!;
        public Button AddFriend { get; set; } = null!;
        public Button CloseFriends { get; set; } = null!;
        public TextField FriendField { get; set; } = null!;
    }

    public static readonly UiRect FriendsCard = new(290, 20, 700, 620);

    /// <summary>Where the rows of the friends list go: heading or name, then up to two actions.</summary>
    public const float FriendRowHeight = 56;

    /// <summary>A section heading's row is lower.</summary>
    public const float FriendHeadingHeight = 36;

    /// <summary>
    /// parts.OpenFriends must exist before this runs, since its click handler is set here.
    /// parts.Friends is set on the last line, so code that links to the panel has to come after.
    /// </summary>
    private static void BuildFriends(Parts parts, GameObject overlay)
    {
        var (dim, c) = DimmedCard(overlay, "Friends", FriendsCard);
        var panel = dim.AddComponent<FriendsPanel>();
        float w = FriendsCard.Width;
        panel._nameText = Label(c, "AccountName", new UiRect(40, 78, w - 200, 36), "", 30);
        // The name others see, apart from the account name: typed in place of the label.
        panel._nameField = E.CreateObject("NameField", c.Transform).AddComponent<TextField>();
        // Lies over the name label, which starts at the same x. Its width of 700 - 212 = 488 ends
        // at 528, 12 short of the rename button at 540.
        panel._nameField.Rect = new UiRect(40, 72, w - 212, 44);
        panel._nameField.MaxLength = 256; // 64 text elements, which may be four units each
        panel._nameField.OnSubmit = panel.SaveName;
        panel._nameField.GameObject.SetActive(false);
        panel._renameButton = Button(c, "YourName", new UiRect(w - 160, 70, 120, 38), FriendsPanel.RenameText, panel.EditName, Palette.Purple);
        panel._renameButton.FontSize = 20;
        panel._codeText = Label(c, "FriendCode", new UiRect(40, 114, w - 200, 36), "", 30, TextAlign.Left, Palette.Gold);
        panel._copyCode = Button(c, "CopyCode", new UiRect(w - 160, 114, 120, 38), "Copy", panel.CopyCode, Palette.Blue);
        panel._copyCode.FontSize = 22;

        parts.FriendField = E.CreateObject("AddField", c.Transform).AddComponent<TextField>();
        parts.FriendField.Rect = new UiRect(40, 162, 460, 56);
        parts.FriendField.Placeholder = "account name or friend code";
        parts.FriendField.MaxLength = 256;
        parts.FriendField.OnSubmit = panel.Add;
        parts.AddFriend = Button(c, "Add", new UiRect(516, 162, 144, 56), "Add", panel.Add, Palette.Green);
        panel._addField = parts.FriendField;
        panel._statusText = Label(c, "Status", new UiRect(40, 222, w - 80, 34), "", 22, TextAlign.Center, Palette.Text);
        panel._statusText.Wrap = true;

        var list = E.CreateObject("People", c.Transform).AddComponent<ScrollView>();
        // The rows are 624 wide and end at 648, leaving 8 before the scrollbar at 656. A height of
        // 268 shows a little over four rows, at 56 plus 6 of spacing each.
        list.Rect = new UiRect(24, 262, w - 76, 268);
        list.StackSpacing = 6;
        var bar = E.CreateObject("Scrollbar", c.Transform).AddComponent<Scrollbar>();
        bar.Rect = new UiRect(w - 44, 262, 16, 268);
        list.Link(bar);
        panel._listParent = list.Transform;
        panel._rowTemplate = FriendRowTemplate(w - 76);

        parts.CloseFriends = Button(c, "Back", new UiRect(230, 542, 240, 64), "Back", panel.Close, Palette.Purple, null, Key.Escape, Key.PadEast);
        parts.OpenFriends.OnClick = panel.Open;
        dim.SetActive(false);
        parts.FriendsPanelObject = dim;
        parts.Friends = panel;
    }

    /// <summary>A panel of the menu: the dimmed screen that covers what is below, a card on it and its title.</summary>
    private static (GameObject Dim, GameObject Card) DimmedCard(GameObject overlay, string title, UiRect rect)
    {
        // Fills the canvas, and the card is its child, so switching the dim object on or off takes
        // the card and its contents with it.
        var dim = Panel(overlay, title + "Panel", new UiRect(0, 0, UiSystem.CanvasWidth, UiSystem.CanvasHeight), Palette.Dim);
        // Rounded corners would leave the menu undimmed at the corners of the screen.
        dim.CornerRadius = 0;
        var card = Panel(dim.GameObject, title + "Card", rect, Palette.PanelDark);
        card.Border = Palette.Gold;
        Label(card.GameObject, "Title", new UiRect(0, 14, rect.Width, 60), title, 48, TextAlign.Center, Palette.Gold);
        return (dim.GameObject, card.GameObject);
    }

    /// <summary>
    /// The lambda lays out one row and hands its controls to a FriendRow. Captions and click
    /// handlers are left empty, because they depend on the entry the row shows. With a width of 624
    /// the name spans 14 to 338 and the buttons 340 to 474 and 482 to 616.
    /// </summary>
    private static Template FriendRowTemplate(float width) => new("FriendRow", o =>
    {
        var row = o.AddComponent<Panel>();
        row.Rect = new UiRect(0, 0, width, FriendRowHeight);
        row.Color = new Rgba(255, 255, 255, 24);
        row.Covers = false;
        var entry = o.AddComponent<FriendRow>();
        entry.background = row;
        entry.nameText = Label(o, "Name", new UiRect(14, 0, width - 300, FriendRowHeight), "", 26);
        entry.first = Button(o, "First", new UiRect(width - 284, 6, 134, 44), "", null, Palette.Green);
        entry.second = Button(o, "Second", new UiRect(width - 142, 6, 134, 44), "", null, Palette.Grey);
        entry.first.FontSize = entry.second.FontSize = 22;
        // Names are the players' own, of any length: they wrap before they shrink far.
        entry.nameText.Wrap = true;
        entry.positive = Palette.Green;
        entry.neutral = Palette.Grey;
        entry.headingColor = Palette.Gold;
        // Headings use the same template as people, so the row is built at FriendRowHeight and
        // carries the lower height as data.
        entry.headingHeight = FriendHeadingHeight;
    });
}
