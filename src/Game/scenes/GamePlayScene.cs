using System.Numerics;
using Flipside.Engine.Audio;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Physics;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Content;
using Flipside.Game.Player;
using Flipside.Game.Replays;
using Flipside.Game.Run;
using Flipside.Game.State;
using Flipside.Game.World;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

/// <summary>
/// The run: a corridor with a floor and a ceiling, the character on the left, the heads-up
/// display, the end-of-run panel and the speed tier markers.
/// </summary>
public static partial class GamePlayScene
{
    /// <summary>Objects of the built scene, for the scene's own wiring and for tests.</summary>
    public sealed partial class Parts
    {
        public PlayerController Player { get; set; } = null!;
        public GamePlayManager Manager { get; set; } = null!;
        public GameObject EndPanel { get; set; } = null!;
        public Button Continue { get; set; } = null!;
        public Button Restart { get; set; } = null!;
        public Button Home { get; set; } = null!;
        public Button ShowLeaderboard { get; set; } = null!;
        public Button WatchReplay { get; set; } = null!;
        public GameObject RestartIndicator { get; set; } = null!;
        public GameObject ControlsHint { get; set; } = null!;
        public Lessons Lessons { get; set; } = null!;
        public GameObject PotionMark { get; set; } = null!;
        public GameObject LeaderboardPanel { get; set; } = null!;
        public Button Flip { get; set; } = null!;
        public GameObject Hud { get; set; } = null!;
        public GameObject[] TierMarkers { get; set; } = null!;
        public GameObject[] Backdrops { get; set; } = null!;
        public GameObject Shield { get; set; } = null!;
        public LeaderboardView.Parts RunLeaderboard { get; set; } = null!;
    }

    public static void Register(GameEngine engine) => engine.Scenes.Add(SceneNames.Run, BuiltIn(Build));

    private static Parts Build()
    {
        // Before anything is made: the run's seed is set and its recording starts.
        RunRecorder.Begin(E);
        var parts = new Parts();
        E.CreateObject("Recording").AddComponent<RunRecording>();
        MainCamera();

        BuildBackdrops(parts);
        BuildCorridor();
        BuildPlayer(parts);
        BuildTierMarkers(parts);
        BuildHud(parts);
        BuildEndPanel(parts);
        BuildWorld(parts);
        BuildNavigation(parts);
        BuildRace(parts);
        Wire(parts);
        // Toasts sit above the run's controls while it runs; the end panel moves them below its card.
        E.Toasts.BottomEdge = RunToastEdge;
        return parts;
    }

    /// <summary>Spawners, hazards, pickups and the player's tools (GamePlayScene.World.cs).</summary>
    static partial void BuildWorld(Parts parts);

    /// <summary>Pause, restart, home, layouts, the backdrop chooser's extras and the ad manager (GamePlayScene.Navigation.cs).</summary>
    static partial void BuildNavigation(Parts parts);

    /// <summary>
    /// Makes the five backdrops under one holder and gives them to the component that switches
    /// between them. The list of backdrop names must have at least five entries.
    /// </summary>
    private static void BuildBackdrops(Parts parts)
    {
        var holder = E.CreateObject("Backdrops");
        parts.Backdrops = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            var sprite = SpriteOf(ContentNames.Backdrops[i]);
            // Stretched over the whole 16 × 9 view.
            float scale = sprite is null ? 1 : 9f / sprite.WorldHeight;
            // One scale for both axes, taken from the height: a picture 4.5 units high gets 9 /
            // 4.5 = 2. The width follows, so a picture narrower than 16:9 would not reach the
            // sides. A missing sprite keeps scale 1. Order -100 puts it behind the corridor and
            // the runner.
            var b = SceneKit.Sprite($"Background{i + 1}", ContentNames.Backdrops[i], new Vector3(0, Layout.CameraY, 0), order: -100,
                scale: new Vector3(scale, scale, 1), parent: holder.Transform);
            // Only the first starts visible; the other four wait inactive.
            b.SetActive(i == 0);
            parts.Backdrops[i] = b;
        }
        var chooser = holder.AddComponent<BackgroundChange>();
        chooser.Background1 = parts.Backdrops[0];
        chooser.Background2 = parts.Backdrops[1];
        chooser.Background3 = parts.Backdrops[2];
        chooser.Background4 = parts.Backdrops[3];
        chooser.Background5 = parts.Backdrops[4];
    }

    /// <summary>
    /// The solid strips come first and do not depend on art, so the runner has a floor and ceiling
    /// even when a tile sprite is missing. In that case the method returns early and there is no
    /// CorridorScroll in the scene.
    /// </summary>
    private static void BuildCorridor()
    {
        const float width = 40;
        // The strip's centre is half its thickness beyond the surface, so the face lands exactly
        // on FloorTop: centre -2.41, top -1.91. The ceiling mirrors this with centre 1.41 and
        // underside 0.91. A width of 40 spans x from -20 to 20, past both the spawn points and the
        // clean-up zone.
        Solid("Floor", new Vector2(0, Layout.FloorTop - Layout.Strip / 2), new Vector2(width, Layout.Strip));
        Solid("Ceiling", new Vector2(0, Layout.CeilingBottom + Layout.Strip / 2), new Vector2(width, Layout.Strip));
        var floorTile = SpriteOf(ContentNames.FloorTile);
        var ceilingTile = SpriteOf(ContentNames.CeilingTile);
        if (floorTile is null || ceilingTile is null) return;
        var strip = E.CreateObject("Corridor");
        var scroller = strip.AddComponent<CorridorScroll>();
        float tileW = floorTile.WorldWidth;
        // Stretches the tile's height to the strip's thickness; the width is left alone so that
        // TileWidth stays true.
        float sy = Layout.Strip / floorTile.WorldHeight;
        // Enough tiles for 18 units, one more than the view on each side, plus two spare for
        // scrolling. With tiles 4 wide that is 5 + 2 = 7 tiles, covering 28 units.
        int count = (int)MathF.Ceiling(18 / tileW) + 2;
        scroller.TileWidth = tileW;
        for (int i = 0; i < count; i++)
        {
            // Sprites are placed by their centre, hence the added half tile: the first one's left
            // edge is at -9, and tiles 4 wide get centres -7, -3, 1 and so on. The ceiling uses
            // the same step, so its tile should be as wide as the floor's.
            float x = -9 + i * tileW + tileW / 2;
            SceneKit.Sprite("floor", ContentNames.FloorTile, new Vector3(x, Layout.FloorTop - Layout.Strip / 2, 0), order: 5,
                scale: new Vector3(1, sy, 1), parent: strip.Transform);
            SceneKit.Sprite("ceiling", ContentNames.CeilingTile, new Vector3(x, Layout.CeilingBottom + Layout.Strip / 2, 0), order: 5,
                scale: new Vector3(1, Layout.Strip / ceilingTile.WorldHeight, 1), parent: strip.Transform);
        }
    }

    private static void BuildPlayer(Parts parts)
    {
        var o = E.CreateObject("Player");
        o.Tag = Tags.Player;
        o.Transform.Position = new Vector3(Layout.PlayerX, Layout.FloorRest, 0);
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = SpriteOf(ContentNames.BlackSprite);
        renderer.Order = 10;
        Animate(o, ContentNames.BlackRun, ContentNames.FurRun, ContentNames.GirlRun, ContentNames.PinkGirlRun, ContentNames.DarkGirlRun);
        o.AddComponent<Body2D>();
        o.AddComponent<BoxCollider2D>().Size = Layout.PlayerCollider;
        var player = o.AddComponent<PlayerController>();
        player.coin = Sound(o, ContentNames.SfxDiamond);
        player.knifeSound = Sound(o, ContentNames.SfxKnife);
        player.hitSound = Sound(o, ContentNames.SfxHit);
        player.shieldSound = Sound(o, ContentNames.SfxShield);
        player.potionSound = Sound(o, ContentNames.SfxPotion);
        player.gameOverSound = Sound(o, ContentNames.SfxGameOver);
        parts.Player = player;

        var shield = E.CreateObject("Shield", o.Transform);
        shield.Tag = Tags.Shield;
        var sr = shield.AddComponent<SpriteRenderer>();
        sr.Sprite = SpriteOf(ContentNames.ShieldBubble);
        sr.Order = 12;
        Animate(shield, ContentNames.BlackShield, ContentNames.FurShield, ContentNames.GirlShield, ContentNames.PinkGirlShield, ContentNames.DarkGirlShield);
        var col = shield.AddComponent<BoxCollider2D>();
        col.IsTrigger = true;
        col.Size = new Vector2(1.9f, 2.1f);
        var destroyer = shield.AddComponent<PlayerShield>();
        shield.SetActive(false);
        player.sheild = shield;
        player.obj = destroyer;
        parts.Shield = shield;
    }

    /// <summary>Where the speed tier markers span, in x.</summary>
    public const float TierMarkerFrom = Layout.PlayerX - 1, TierMarkerTo = Layout.SpawnX + 2.5f;

    private static void BuildTierMarkers(Parts parts)
    {
        string[] tags = [Tags.SpeedMarker1, Tags.SpeedMarker2, Tags.SpeedMarker3];
        parts.TierMarkers = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var m = E.CreateObject(tags[i]);
            m.Tag = tags[i];
            // Over the whole corridor from behind the runner to past the spawn points: a marker
            // that comes on takes everything on the way to the runner up a tier at once, so a
            // faster hazard never catches up with a slower one and closes the gap behind it.
            m.Transform.Position = new Vector3((TierMarkerFrom + TierMarkerTo) / 2, (Layout.FloorTop + Layout.CeilingBottom) / 2, 0);
            var c = m.AddComponent<BoxCollider2D>();
            c.IsTrigger = true;
            c.Size = new Vector2(TierMarkerTo - TierMarkerFrom, Layout.CeilingBottom - Layout.FloorTop);
            m.SetActive(false);
            parts.TierMarkers[i] = m;
        }
        var ramp = E.CreateObject("Speed");
        ramp.AddComponent<Gamespeed>();
        var tiers = ramp.AddComponent<SpeedTierSchedule>();
        tiers.ob1 = parts.TierMarkers[0];
        tiers.ob2 = parts.TierMarkers[1];
        tiers.ob3 = parts.TierMarkers[2];
    }

    /// <summary>Where the flip control of the first layout sits (the window test clicks it); as low as the knife's, for its badge.</summary>
    public static readonly UiRect FlipRect = new(1070, 572, 180, 118);

    private static void BuildHud(Parts parts)
    {
        var hud = Canvas("HUD", 10);
        // The run's controls are played with the arrow keys and the pad, not moved between.
        hud.GetComponent<UiCanvas>()!.Navigable = false;
        parts.Hud = hud;
        // Clouds pass behind the top bar: its boxes are dark enough that their words read over them.
        var top = Panel(hud, "TopBar", new UiRect(16, 12, 420, 92), Palette.HudBox, covers: false);
        var m = E.CreateObject("Run").AddComponent<GamePlayManager>();
        parts.Manager = m;
        m.lblScore = Label(top.GameObject, "Distance", new UiRect(16, 6, 400, 44), "Distance: 0", 34);
        m.highscore = Label(top.GameObject, "HighScore", new UiRect(16, 50, 400, 34), "High score: 0", 24, color: Palette.Gold);

        var coinBox = Panel(hud, "RunDiamonds", new UiRect(1080, 12, 184, 56), Palette.HudBox, covers: false);
        Image(coinBox.GameObject, "DiamondIcon", new UiRect(10, 8, 40, 40), ContentNames.IconDiamond);
        var diamonds = E.CreateObject("RunDiamondCount").AddComponent<RunDiamondLabel>();
        diamonds.daimond = Label(coinBox.GameObject, "Count", new UiRect(58, 6, 120, 44), "0", 32);
        var doubled = Panel(hud, "PotionMark", new UiRect(1080, 72, 184, 40), new Rgba(120, 60, 170, 210), covers: false);
        Label(doubled.GameObject, "Text", new UiRect(0, 2, 184, 36), "×2 diamonds", 26, TextAlign.Center, Palette.Text);
        parts.PotionMark = doubled.GameObject;

        // The flip: the on-screen control with its keys.
        parts.Flip = Button(hud, "FlipButton", FlipRect, "Flip", () => parts.Player.changedirection(),
            Palette.Blue, ContentNames.IconFlip, Key.Space, Key.W, Key.Up, Key.PadSouth);

        // Right of centre, as the lesson card: clear of the Replay badge at the top left.
        var hint = Panel(hud, "ControlsHint", new UiRect(430, 130, 600, 56), Palette.HudBox, covers: false);
        Label(hint.GameObject, "Text", new UiRect(10, 6, 580, 44), ControlsHint.Text, 30, TextAlign.Center, Palette.Text);
        hint.GameObject.SetActive(false);
        var hinter = E.CreateObject("ControlsHinter").AddComponent<ControlsHint>();
        hinter.hint = hint.GameObject;
        hinter.player = parts.Player;
        parts.ControlsHint = hint.GameObject;
        BuildLessons(parts, hud);

        // Restart indicator, shown for a second after a continue.
        var restart = Panel(hud, "RestartIndicator", new UiRect(490, 250, 300, 120), new Rgba(20, 120, 60, 220), covers: false);
        Label(restart.GameObject, "Go", new UiRect(0, 0, 300, 120), "GO!", 72, TextAlign.Center, Palette.Text);
        restart.GameObject.SetActive(false);
        parts.RestartIndicator = restart.GameObject;
        m.restart = restart.GameObject;
    }

    /// <summary>The lesson card: what to do, a second line, and the key and pad button drawn as caps.</summary>
    private static void BuildLessons(Parts parts, GameObject hud)
    {
        // Right of centre, clear of the Replay badge at the top left when a replay is watched.
        var card = Panel(hud, "Lesson", new UiRect(430, 118, 500, 196), new Rgba(10, 12, 28, 225), covers: false);
        card.Border = Palette.Gold;
        var lessons = E.CreateObject("Lessons").AddComponent<Lessons>();
        lessons.player = parts.Player;
        lessons.panel = card.GameObject;
        lessons.hint = parts.ControlsHint;
        lessons.title = Label(card.GameObject, "Title", new UiRect(0, 10, 500, 60), "", 50, TextAlign.Center, Palette.Gold);
        lessons.detail = Label(card.GameObject, "Detail", new UiRect(0, 70, 500, 36), "", 26, TextAlign.Center, Palette.Text);
        lessons.key = KeyCap(card.GameObject, "Key", new UiRect(60, 120, 180, 60));
        lessons.pad = KeyCap(card.GameObject, "Pad", new UiRect(260, 120, 180, 60));
        card.GameObject.SetActive(false);
        parts.Lessons = lessons;
    }

    private static Label KeyCap(GameObject parent, string name, UiRect rect)
    {
        var cap = Panel(parent, name, rect, new Rgba(235, 235, 245), covers: false);
        cap.Border = new Rgba(120, 120, 150);
        cap.CornerRadius = 10;
        return Label(cap.GameObject, "Text", new UiRect(0, 0, rect.Width, rect.Height), "", 30, TextAlign.Center, new Rgba(20, 20, 30));
    }

    /// <summary>The bottom of the run's toast band: above the big controls (which start at 572).</summary>
    public const float RunToastEdge = 564;

    /// <summary>The bottom of the toast band while the end panel or the pause card shows: below its card, over the dimmed controls.</summary>
    public const float EndToastEdge = 700;

    private static void BuildEndPanel(Parts parts)
    {
        var overlay = Canvas("EndOfRun", 20);
        var dim = Panel(overlay, "EndPanel", new UiRect(0, 0, 1280, 720), Palette.Dim);
        dim.CornerRadius = 0;
        var card = Panel(dim.GameObject, "Card", new UiRect(390, 100, 500, 530), Palette.PanelDark);
        card.Border = Palette.Gold;
        Label(card.GameObject, "Title", new UiRect(0, 20, 500, 60), "Run over", 52, TextAlign.Center, Palette.Gold);
        var m = parts.Manager;
        parts.Continue = Button(card.GameObject, "Continue", new UiRect(30, 100, 440, 90), GamePlayManager.ContinueText(0, 0), () => m.ContinueRun(),
            Palette.Green, ContentNames.IconHeart, Key.C);
        parts.Continue.FontSize = 24;
        m.continueButton = parts.Continue;
        parts.Restart = Button(card.GameObject, "Restart", new UiRect(60, 210, 180, 80), "Restart", null, Palette.Yellow, ContentNames.IconRestart, Key.R);
        // Back from a finished run is home: there is nothing left to close.
        parts.Home = Button(card.GameObject, "Home", new UiRect(260, 210, 180, 80), "Home", null, Palette.Purple, ContentNames.IconHome, Key.H, Key.Escape, Key.PadEast);
        parts.ShowLeaderboard = Button(card.GameObject, "Leaderboard", new UiRect(60, 310, 380, 80), "Leaderboard", () => m.ShowLeaderboard(),
            Palette.Blue, ContentNames.IconTrophy, Key.L);
        m.rundistance = Label(card.GameObject, "RunDistance", new UiRect(60, 400, 230, 44), "Distance: 0", 28, TextAlign.Left, Palette.Text);
        m.newbest = Label(card.GameObject, "NewBest", new UiRect(290, 400, 150, 44), "New best!", 28, TextAlign.Right, Palette.Gold).GameObject;
        m.newbest.SetActive(false);
        parts.WatchReplay = Button(card.GameObject, "WatchReplay", new UiRect(60, 456, 380, 50), "Watch replay", RunRecorder.WatchCurrent,
            Palette.Purple, null, Key.V);
        parts.WatchReplay.FontSize = 26;
        dim.GameObject.SetActive(false);
        parts.EndPanel = dim.GameObject;
        m.closepanel = dim.GameObject;

        // Dimmed over the whole screen like the other panels, so the run's controls are covered.
        var boardDim = Panel(overlay, "LeaderboardPanel", new UiRect(0, 0, 1280, 720), Palette.Dim);
        boardDim.CornerRadius = 0;
        var board = Panel(boardDim.GameObject, "Card", new UiRect(290, 60, 700, 600), Palette.PanelDark);
        board.Border = Palette.Gold;
        Label(board.GameObject, "Title", new UiRect(0, 16, 700, 60), "Leaderboard", 48, TextAlign.Center, Palette.Gold);
        parts.RunLeaderboard = LeaderboardView.Build(board.GameObject, new UiRect(24, 80, 652, 420));
        Button(board.GameObject, "Back", new UiRect(230, 514, 240, 70), "Back", () =>
        {
            boardDim.GameObject.SetActive(false);
            dim.GameObject.SetActive(true);
        }, Palette.Purple, null, Key.B, Key.Escape, Key.PadEast);
        boardDim.GameObject.SetActive(false);
        parts.LeaderboardPanel = boardDim.GameObject;
        m.leaderboard = boardDim.GameObject;
    }

    private static void Wire(Parts parts)
    {
        // Gives the player the end panel, which did not exist yet when BuildPlayer ran.
        parts.Player.dor = parts.EndPanel;
    }
}
