using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Social;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

public static partial class MenuScene
{
    /// <summary>The back end's title this build plays under.</summary>
    public const string TitleId = "flipside";

    /// <summary>What the name label shows before any login and after logout.</summary>
    public const string NoName = MainMenu.NoName;

    public sealed partial class Parts
    {
        public FacebookAndPlayFabManager Manager { get; set; } = null!;
        public MainMenu Social { get; set; } = null!;
        public Label PlayerName { get; set; } = null!;
        public Label LoginStatus { get; set; } = null!;
        public UiImage PlayerPicture { get; set; } = null!;
        public Button Login { get; set; } = null!;
        public Button Logout { get; set; } = null!;
        public Button SeeLeaderboard { get; set; } = null!;
        public GameObject FriendsDot { get; set; } = null!;
    }

    static partial void BuildSocial(Parts parts, GameObject canvas, UiRect place)
    {
        // The social manager lives in the menu scene with its settings; a copy in a reloaded
        // menu removes itself, so the first one (and its login) carries on.
        var manager = E.CreateObject("FacebookAndPlayFabManager").AddComponent<FacebookAndPlayFabManager>();
        manager._playFabTitleId = TitleId;
        manager._contentUrl = "https://flipside.example/";
        manager._contentTitle = "Flipside";
        manager._contentDescription = "Flip between floor and ceiling, dodge everything, and beat my best distance.";
        manager._pictureUrl = "https://flipside.example/share.png";
        parts.Manager = manager;

        var panel = Panel(canvas, "SocialPanel", place, Palette.PanelDark);
        panel.Border = Palette.Blue;
        var social = panel.GameObject.AddComponent<MainMenu>();
        parts.Social = social;

        float pic = place.Height - 24;
        var noProfile = NoProfileSprite();
        parts.PlayerPicture = Image(panel.GameObject, "Picture", new UiRect(12, 12, pic, pic), null);
        parts.PlayerPicture.Sprite = noProfile;
        float x = pic + 26, w = place.Width - x - 12;
        parts.PlayerName = Label(panel.GameObject, "Name", new UiRect(x, 10, w, 44), NoName, 28);
        parts.LoginStatus = Label(panel.GameObject, "LoginStatus", new UiRect(x, 50, w, 24), "", 18, TextAlign.Left, Palette.Gold);

        // Log in and Log out are never shown together: they share the first place.
        float bw = (w - 16) / 3, by = place.Height - 74;
        parts.Login = Button(panel.GameObject, "LOGIN", new UiRect(x, by, bw, 62), "Log in", social.LoginWithFacebook, Palette.Blue, null, Key.L);
        parts.Logout = Button(panel.GameObject, "Logout", new UiRect(x, by, bw, 62), "Log out", social.Logout, Palette.Grey, null, Key.O);
        parts.SeeLeaderboard = Button(panel.GameObject, "SeeLeaderboard", new UiRect(x + bw + 8, by, bw, 62), "Board", social.SeeLeaderboard,
            Palette.Yellow, null, Key.T);
        // Only while logged in; the friends panel opens from it.
        parts.OpenFriends = Button(panel.GameObject, "Friends", new UiRect(x + 2 * (bw + 8), by, bw, 62), "Friends", null, Palette.Green, null, Key.F);
        foreach (var b in new[] { parts.Login, parts.Logout, parts.SeeLeaderboard, parts.OpenFriends }) b.FontSize = 22;

        social._nameText = parts.PlayerName;
        social._profileImage = parts.PlayerPicture;
        social._noProfileSprite = noProfile;
        social.LOGIN = parts.Login.GameObject;
        social.LOGOUTBUTTON = parts.Logout.GameObject;
        social._statusText = parts.LoginStatus;
        social.FRIENDS = parts.OpenFriends.GameObject;

        // Something was shared since the player last looked: a dot on the control's top edge, beside its key badge.
        var dot = Panel(parts.OpenFriends.GameObject, "SharedDot", new UiRect(bw - 46, -8, 18, 18), Palette.Red, covers: false);
        dot.CornerRadius = 9;
        dot.Border = Palette.Text;
        dot.GameObject.SetActive(false);
        parts.FriendsDot = dot.GameObject;
        social.FRIENDSDOT = dot.GameObject;
    }

    /// <summary>A grey head and shoulders: the picture of nobody in particular.</summary>
    private static Engine.Rendering.Sprite NoProfileSprite()
    {
        const int n = 32;
        var t = new Texture(n, n, "no-profile");
        t.Fill(new Rgba(70, 76, 100));
        var figure = new Rgba(170, 178, 198);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float hx = x - 15.5f, hy = y - 12f, sy = y - 31f;
                bool head = hx * hx + hy * hy <= 36;
                bool shoulders = y >= 20 && hx * hx / 150f + sy * sy / 110f <= 1;
                if (head || shoulders) t[x, y] = figure;
            }
        return Engine.Rendering.Sprite.Whole(t, name: "no-profile");
    }
}
