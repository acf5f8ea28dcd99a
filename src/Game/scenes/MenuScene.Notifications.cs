/*
 * Builds the notification bell beside the social panel and the panel of entries it opens.
 * BuildNotifications puts a NotificationsPanel on the bell's holder, gives it the dimmed card, the
 * badge and the list, and uses the friends list's row template for the entries. BellSprite draws
 * the bell's icon pixel by pixel into a small texture.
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
        public Button Bell { get; set; } = null!;
        public Label BellCount { get; set; } = null!;
        public NotificationsPanel News { get; set; } = null!;
        public GameObject NewsPanelObject { get; set; } = null!;
    }

    /// <summary>Where the bell sits: beside the social panel.</summary>
    public static readonly UiRect BellRect = new(SocialPanelRect.Right + 12, SocialPanelRect.Y, 76, 76);

    public static readonly UiRect NewsCard = new(290, 20, 700, 620);

    private static void BuildNotifications(Parts parts, GameObject socialGroup, GameObject overlay)
    {
        var (dim, c) = DimmedCard(overlay, "Notifications", NewsCard);
        float w = NewsCard.Width;
        var holder = Group(socialGroup, "BellGroup");
        // The component sits on the bell's group and not on the dim object, so hiding the card
        // does not deactivate it and it can go on updating the bell and its count.
        var panel = holder.AddComponent<NotificationsPanel>();
        panel._panel = dim;

        parts.Bell = Button(holder, "Bell", BellRect, "", panel.Open, Palette.Blue, null, Key.N);
        parts.Bell.Icon = BellSprite();
        // Hangs over the bell's upper right corner: it starts at 76 - 30 = 46 and is 36 wide, so
        // it reaches 6 past the right edge and 10 above the top.
        var badge = Panel(parts.Bell.GameObject, "Count", new UiRect(BellRect.Width - 30, -10, 36, 30), Palette.Red, covers: false);
        badge.CornerRadius = 12;
        badge.Border = Palette.Text;
        parts.BellCount = Label(badge.GameObject, "Text", new UiRect(0, 0, 36, 30), "", 22, TextAlign.Center);
        panel._bell = parts.Bell.GameObject;
        panel._badge = badge.GameObject;
        panel._count = parts.BellCount;

        panel._emptyText = Label(c, "Empty", new UiRect(40, 100, w - 80, 40), NotificationsPanel.NothingYet, 26, TextAlign.Center, Palette.Text);
        var list = E.CreateObject("Entries", c.Transform).AddComponent<ScrollView>();
        list.Rect = new UiRect(24, 90, w - 76, 440);
        list.StackSpacing = 6;
        var bar = E.CreateObject("Scrollbar", c.Transform).AddComponent<Scrollbar>();
        bar.Rect = new UiRect(w - 44, 90, 16, 440);
        list.Link(bar);
        panel._listParent = list.Transform;
        panel._rowTemplate = FriendRowTemplate(w - 76);
        parts.CloseNews = Button(c, "Back", new UiRect(230, 542, 240, 64), "Back", panel.Close, Palette.Purple, null, Key.Escape, Key.PadEast);
        dim.SetActive(false);
        parts.NewsPanelObject = dim;
        parts.News = panel;
    }

    public sealed partial class Parts
    {
        public Button CloseNews { get; set; } = null!;
    }

    /// <summary>A bell, drawn in code like the other art.</summary>
    private static Engine.Rendering.Sprite BellSprite()
    {
        const int n = 32;
        var t = new Texture(n, n, "bell");
        t.Fill(new Rgba(0, 0, 0, 0));
        var gold = Palette.Gold;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance from the middle line between columns 15 and 16, so one test per shape
                // draws both halves alike. The rim's limit of 13, for example, takes in columns 3
                // to 28.
                float dx = Math.Abs(x - 15.5f);
                // The dome widens downwards to a flared rim; a clapper hangs below it.
                bool body = y >= 6 && y <= 24 && dx <= 3 + (y - 6) * 0.55f;
                bool top = y >= 6 && y <= 9 && dx <= 4 && (y - 8) * (y - 8) + dx * dx <= 16;
                bool rim = y >= 23 && y <= 25 && dx <= 13;
                bool knob = y >= 3 && y <= 5 && dx <= 1.5f;
                // A circle test centred between rows 27 and 28; at this size it comes out as a
                // block of 4 by 4 pixels, in columns 14 to 17.
                bool clapper = y >= 26 && y <= 29 && (y - 27.5f) * (y - 27.5f) + dx * dx <= 5;
                if (body || top || rim || knob || clapper) t[x, y] = gold;
            }
        return Engine.Rendering.Sprite.Whole(t, name: "bell");
    }
}
