using System.Numerics;
using Flipside.Engine.Audio;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Content;
using Flipside.Game.Run;
using Flipside.Game.Settings;
using Flipside.Game.Shop;
using Flipside.Game.State;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

/// <summary>
/// The menu: title and play, the shop, the ranking and settings panels, the persistent
/// diamond label and the social panel's place. Panels are built in the MenuScene.*.cs files.
/// </summary>
public static partial class MenuScene
{
    public sealed partial class Parts
    {
        public SceneSwitch Navigator { get; set; } = null!;
        public Button Play { get; set; } = null!;
        public Button OpenShop { get; set; } = null!;
        public Button OpenRanking { get; set; } = null!;
        public Button OpenSettings { get; set; } = null!;
        public Button Quit { get; set; } = null!;
        /// <summary>The invisible control over the title: the diamond grant.</summary>
        public Button Grant { get; set; } = null!;
        public DataWipe Hidden { get; set; } = null!;
        public ShopKeeper Shop { get; set; } = null!;
        public AdManager Ads { get; set; } = null!;
        public StartSound Jingle { get; set; } = null!;
        public MusicSetting Music { get; set; } = null!;
        public SoundEffectsSetting Effects { get; set; } = null!;
        public ControlLayout Layouts { get; set; } = null!;
        public BalanceLabel DiamondLabel { get; set; } = null!;
        /// <summary>The four main-menu groups the shop and ranking panels hide.</summary>
        public GameObject TitleGroup { get; set; } = null!;
        public GameObject PlayGroup { get; set; } = null!;
        public GameObject SocialGroup { get; set; } = null!;
        public GameObject MenuBar { get; set; } = null!;
        public GameObject[] Backdrops { get; set; } = null!;
    }

    /// <summary>Where the main menu's controls sit (the window test clicks them).</summary>
    public static readonly UiRect PlayRect = new(490, 340, 300, 100);
    public static readonly UiRect ShopRect = new(330, 480, 190, 76), RankingRect = new(545, 480, 190, 76), SettingsRect = new(760, 480, 190, 76);
    // Below the social panel (which ends at 174), so the panel's corner never clips the title.
    public static readonly UiRect TitleRect = new(400, 176, 480, 120);
    public static readonly UiRect QuitRect = new(1090, 636, 166, 64);

    /// <summary>Whether the menu shows one of its panels (shop, ranking, settings) over the bare menu.</summary>
    public static bool PanelOpen(GameEngine engine) =>
        engine.Scene.Built is Parts p && (p.ShopPanel.ActiveSelf || p.RankingPanel.ActiveSelf || p.SettingsPanel.ActiveSelf);

    /// <summary>The bottom of the menu's toast band: below the menu bar, above Quit.</summary>
    public const float MenuToastEdge = 630;

    /// <summary>The bottom of the toast band while the shop shows: under its card's buttons.</summary>
    public const float ShopToastEdge = 716;

    public static void Register(GameEngine engine) => engine.Scenes.Add(SceneNames.Menu, BuiltIn(Build));

    private static Parts Build()
    {
        // Home from a race: the next run is an ordinary one.
        Race.Races.Leave();
        var parts = new Parts();
        MainCamera();

        var canvas = Canvas("Menu", 0);
        parts.Navigator = canvas.AddComponent<SceneSwitch>();
        // Made before the backdrop chooser, so the flags are restored when it picks.
        parts.Shop = canvas.AddComponent<ShopKeeper>();
        SetPrices(parts.Shop);
        parts.Hidden = canvas.AddComponent<DataWipe>();
        canvas.AddComponent<WelcomeGift>();
        BuildBackdrops(parts);
        BuildAudio(parts);
        parts.Ads = E.CreateObject("AdManager").AddComponent<AdManager>();

        parts.TitleGroup = Group(canvas, "TitleGroup");
        Label(parts.TitleGroup, "Title", new UiRect(0, TitleRect.Y, 1280, TitleRect.Height), "Flipside", 112, TextAlign.Center, Palette.Gold);
        Label(parts.TitleGroup, "Tagline", new UiRect(0, TitleRect.Bottom - 6, 1280, 40), "flip the world, dodge everything", 28, TextAlign.Center, Palette.Text);
        // Seven quick taps on the title: deliberately unmarked.
        parts.Grant = Button(parts.TitleGroup, "TitleTap", TitleRect, "", parts.Hidden.CountTitleTap, new Rgba(0, 0, 0, 0));
        parts.Grant.ShowKeyHint = false;
        parts.Grant.Selectable = false;

        parts.PlayGroup = Group(canvas, "PlayGroup");
        parts.Play = Button(parts.PlayGroup, "Play", PlayRect, "Play", parts.Navigator.change, Palette.Green, ContentNames.IconPlay, Key.Enter, Key.Space);
        parts.Play.FontSize = 44;

        parts.MenuBar = Group(canvas, "MenuBar");
        parts.OpenShop = Button(parts.MenuBar, "Shop", ShopRect, "Shop", parts.Shop.OpenShop, Palette.Yellow, ContentNames.IconDiamond);
        parts.OpenRanking = Button(parts.MenuBar, "Ranking", RankingRect, "Ranking", parts.Shop.OpenRanking, Palette.Blue, ContentNames.IconTrophy);
        parts.OpenSettings = Button(parts.MenuBar, "Settings", SettingsRect, "Settings", null, Palette.Purple, ContentNames.IconLayout);
        // Quits at once: a player who looks for the way out has decided.
        parts.Quit = Button(parts.MenuBar, "Quit", QuitRect, "Quit", E.Quit, Palette.Grey, ContentNames.IconClose);

        parts.SocialGroup = Group(canvas, "SocialGroup");
        BuildSocial(parts, parts.SocialGroup, SocialPanelRect);

        var shop = parts.Shop;
        shop.Menus = [parts.TitleGroup, parts.PlayGroup, parts.SocialGroup, parts.MenuBar];

        var overlay = Canvas("MenuPanels", 20);
        BuildShop(parts, overlay);
        BuildRanking(parts, overlay);
        BuildSettings(parts, overlay);
        BuildFriends(parts, overlay);
        BuildNotifications(parts, parts.SocialGroup, overlay);
        BuildFriendCard(parts, overlay);
        BuildAccount(parts, overlay);
        parts.OpenAccount.OnClick = parts.Account.Open;
        parts.DiamondLabel = DiamondLabel.Build();
        // Toasts sit between the menu bar and Quit, never over a control; the shop moves them below its card.
        E.Toasts.BottomEdge = MenuToastEdge;
        return parts;
    }

    /// <summary>Where the social panel (name, picture, login, logout, leaderboard) sits.</summary>
    public static readonly UiRect SocialPanelRect = new(24, 24, 520, 150);

    /// <summary>Fills the social panel; built in its own file.</summary>
    static partial void BuildSocial(Parts parts, GameObject canvas, UiRect place);

    /// <summary>A plain holder: shows and hides its children together, places nothing.</summary>
    internal static GameObject Group(GameObject parent, string name) => E.CreateObject(name, parent.Transform);

    private static void BuildBackdrops(Parts parts)
    {
        var holder = E.CreateObject("Backdrops");
        parts.Backdrops = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            var sprite = SpriteOf(ContentNames.Backdrops[i]);
            float scale = sprite is null ? 1 : 9f / sprite.WorldHeight;
            var b = SceneKit.Sprite($"Background{i + 1}", ContentNames.Backdrops[i], new Vector3(0, Layout.CameraY, 0), -100,
                new Vector3(scale, scale, 1), holder.Transform);
            b.SetActive(i == 0);
            parts.Backdrops[i] = b;
        }
        // The menu shows the backdrop the player has chosen, as the run will.
        var chooser = holder.AddComponent<BackgroundChange>();
        chooser.Background1 = parts.Backdrops[0];
        chooser.Background2 = parts.Backdrops[1];
        chooser.Background3 = parts.Backdrops[2];
        chooser.Background4 = parts.Backdrops[3];
        chooser.Background5 = parts.Backdrops[4];
    }

    /// <summary>
    /// The sound-effect player and the music live on objects that are never hidden, so both
    /// saved settings are loaded as the game starts, whichever panel is open.
    /// </summary>
    private static void BuildAudio(Parts parts)
    {
        var jingle = E.CreateObject("Jingle");
        var chime = jingle.AddComponent<AudioSource>();
        chime.Clip = E.Resources.Load<AudioClip>(ContentNames.SfxPurchase);
        parts.Jingle = jingle.AddComponent<StartSound>();
        parts.Jingle.coin = chime;

        var music = E.CreateObject("Music");
        var loop = music.AddComponent<AudioSource>();
        loop.Clip = E.Resources.Load<AudioClip>(ContentNames.MusicLoop);
        loop.Loop = true;
        loop.Volume = 0.6f;
        parts.Music = music.AddComponent<MusicSetting>();
        parts.Music.coin = loop;
        music.AddComponent<MusicFocus>().music = loop;
        parts.Effects = music.AddComponent<SoundEffectsSetting>();
        parts.Layouts = music.AddComponent<ControlLayout>();
    }
}
