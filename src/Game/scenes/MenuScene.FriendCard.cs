/*
 * Builds the card for one friend: a picture, four texts and buttons to race, watch, challenge,
 * remove, block or go back. A FriendCard on the dim object owns the behaviour, and the layout code
 * hands it the controls it works on. The card and the friends list are joined by two callbacks:
 * the list opens the card through OpenCard, and the card refreshes the list through Removed.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Ui;
using Flipside.Game.Social;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

public static partial class MenuScene
{
    public sealed partial class Parts
    {
        public FriendCard Card { get; set; } = null!;
        public Button CardRace { get; set; } = null!;
        public Button CardWatch { get; set; } = null!;
        public Button CardChallenge { get; set; } = null!;
        public Button CardRemove { get; set; } = null!;
        public Button CloseCard { get; set; } = null!;
        public Button CardBlock { get; set; } = null!;
    }

    public static readonly UiRect FriendCardRect = new(340, 40, 600, 600);

    /// <summary>
    /// Needs parts.Friends already set, so it has to run after BuildFriends; otherwise linking the
    /// two callbacks fails on a null reference.
    /// </summary>
    private static void BuildFriendCard(Parts parts, GameObject overlay)
    {
        var (dim, c) = DimmedCard(overlay, "Friend", FriendCardRect);
        var card = dim.AddComponent<FriendCard>();
        float w = FriendCardRect.Width;
        card._noPicture = NoProfileSprite();
        card._picture = Image(c, "Picture", new UiRect(40, 90, 140, 140), null);
        card._nameText = Label(c, "Name", new UiRect(200, 90, w - 240, 50), "", 34);
        card._nameText.Wrap = true;
        card._presenceText = Label(c, "Presence", new UiRect(200, 142, w - 240, 36), "", 24, TextAlign.Left, Palette.Gold);
        card._bestText = Label(c, "Best", new UiRect(200, 182, w - 240, 48), "", 24);
        card._bestText.Wrap = true;
        card._sharedText = Label(c, "Shared", new UiRect(40, 248, w - 80, 110), "", 24);
        card._sharedText.Wrap = true;
        // Four equal buttons share the card's width less 40 at each side and three gaps of 8: (600
        // - 80 - 24) / 4 = 124. The last one starts at 40 + 3 * 132 = 436 and ends at 560, in line
        // with the right margin.
        float bw = (w - 80 - 24) / 4;
        parts.CardRace = card._race = Button(c, "Race", new UiRect(40, 380, bw, 60), "Race", card.Race, Palette.Green);
        parts.CardWatch = card._watch = Button(c, "Watch", new UiRect(40 + bw + 8, 380, bw, 60), "Watch", card.Watch, Palette.Purple);
        parts.CardChallenge = card._challenge = Button(c, "Challenge", new UiRect(40 + 2 * (bw + 8), 380, bw, 60), "Challenge", card.Challenge, Palette.Yellow);
        parts.CardRemove = card._remove = Button(c, "Remove", new UiRect(40 + 3 * (bw + 8), 380, bw, 60), "Remove", card.Remove, Palette.Grey);
        foreach (var b in new[] { card._race, card._watch, card._challenge, card._remove }) b.FontSize = 20;
        parts.CardBlock = Button(c, "Block", new UiRect(40, 510, 250, 64), "Block", card.Block, Palette.Red);
        parts.CloseCard = Button(c, "Back", new UiRect(310, 510, 250, 64), "Back", card.Close, Palette.Purple, null, Key.Escape, Key.PadEast);
        card.Removed = parts.Friends.Refresh;
        parts.Friends.OpenCard = card.Show;
        dim.SetActive(false);
        parts.Card = card;
    }
}
