/*
 * Fills the corridor with spawners for enemies, obstacles, diamonds and clouds, and gives the
 * runner the knife, shield and potion controls. BuildWorld needs the player, tier markers,
 * corridor and HUD from earlier build steps, and stores what it makes in Parts for later ones.
 * Spawner creates a timed spawner with its points, and BuildWorld then attaches the templates to
 * be spawned. The enemy, red enemy and obstacle spawners share one SpawnGuard, so their hazards
 * are judged together, while diamonds and clouds run without it. BuildKnife, DressShield and
 * BuildControls finish the runner's tools.
 */
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Physics;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Content;
using Flipside.Game.Player;
using Flipside.Game.Run;
using Flipside.Game.State;
using Flipside.Game.World;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

public static partial class GamePlayScene
{
    public sealed partial class Parts
    {
        /// <summary>
        /// Null until BuildWorld runs. BuildNavigation and BuildRace come after it and may rely on
        /// them.
        /// </summary>
        public EnemySpawner Enemies { get; set; } = null!;
        public RedEnemySpawner RedEnemies { get; set; } = null!;
        public DiamondSpawner Diamonds { get; set; } = null!;
        public Clouds Clouds { get; set; } = null!;
        public SpawnManager Obstacles { get; set; } = null!;
        public SpawnGuard Guard { get; set; } = null!;
        public Template BloodTemplate { get; set; } = null!;
        public Template KnifeTemplate { get; set; } = null!;
        public GameObject CleanUp { get; set; } = null!;
        public GameObject Attack { get; set; } = null!;
        public Button Knife { get; set; } = null!;
        public Button ShieldButton { get; set; } = null!;
        public Button PotionButton { get; set; } = null!;
    }

    /// <summary>Lane centres: hazards and diamonds on the floor side and on the ceiling side.</summary>
    public const float FloorLane = -1.5f, CeilingLane = 0.5f;

    /// <summary>Spawn periods in seconds of game time.</summary>
    public const float ObstaclePeriod = 2.0f, EnemyPeriod = 2.0f, RedEnemyPeriod = 3.1f, DiamondPeriod = 1.0f, CloudPeriod = 3.0f;

    /// <summary>Red enemies come in a little behind the enemies' points, so two never start inside each other.</summary>
    public const float RedEnemyBehind = 1.2f;

    /// <summary>The clean-up zone: x from −11.5 to −10.5, across the whole height.</summary>
    public const float CleanUpX = -11f;

    static partial void BuildWorld(Parts parts)
    {
        // Made first because the enemy, red enemy and knife templates are all built with this one
        // blood template.
        var bloodT = WorldTemplates.Blood();
        parts.BloodTemplate = bloodT;

        var enemies = Spawner<EnemySpawner>("EnemySpawner", EnemyPeriod, Lanes(Layout.SpawnX));
        enemies.template1 = WorldTemplates.Enemy(ceiling: false, bloodT);
        enemies.template2 = WorldTemplates.Enemy(ceiling: true, bloodT);
        parts.Enemies = enemies;

        // Uses the same two lanes as the enemies, with its points moved right by RedEnemyBehind.
        var red = Spawner<RedEnemySpawner>("RedEnemySpawner", RedEnemyPeriod, Lanes(Layout.SpawnX + RedEnemyBehind));
        red.template1 = WorldTemplates.RedEnemy(ceiling: false, bloodT);
        red.template2 = WorldTemplates.RedEnemy(ceiling: true, bloodT);
        parts.RedEnemies = red;

        // The four points alternate floor and ceiling in the same order as the ceiling flags of
        // templates 1 to 4 below, so a change to one order needs the same change in the other.
        var obstacles = Spawner<SpawnManager>("ObstacleSpawner", ObstaclePeriod,
            new Vector2(Layout.SpawnX, FloorLane), new Vector2(Layout.SpawnX, CeilingLane),
            new Vector2(Layout.SpawnX, FloorLane), new Vector2(Layout.SpawnX, CeilingLane));
        obstacles.template1 = WorldTemplates.Obstacle("Spikes", ContentNames.Spikes, WorldTemplates.SpikesCollider, ceiling: false, clearsItself: false);
        obstacles.template2 = WorldTemplates.Obstacle("HangingSpikes", ContentNames.Spikes, WorldTemplates.SpikesCollider, ceiling: true, clearsItself: false);
        obstacles.template3 = WorldTemplates.Obstacle("Crate", ContentNames.Crate, WorldTemplates.CrateCollider, ceiling: false, clearsItself: true);
        obstacles.template4 = WorldTemplates.Obstacle("HangingPipe", ContentNames.Pipe, WorldTemplates.PipeCollider, ceiling: true, clearsItself: false);
        parts.Obstacles = obstacles;

        // Hazards are held back while they would leave the runner too short a lane change.
        var guard = E.CreateObject("SpawnGuard").AddComponent<SpawnGuard>();
        // The runner's collider, the markers and the schedule come from BuildPlayer and
        // BuildTierMarkers, which must have run already.
        guard.runner = parts.Player.GetComponent<BoxCollider2D>();
        guard.markers = parts.TierMarkers;
        guard.timetable = E.FindFirst<SpeedTierSchedule>();
        // Halfway between the floor's top and the ceiling's bottom, the same height the tier
        // markers are centred on.
        guard.laneSplit = (Layout.FloorTop + Layout.CeilingBottom) / 2;
        // The widest collider among the hazards stands for them all. A new hazard has to be added
        // to this list, or one wider than the rest would be reckoned too narrow.
        guard.hazardWidth = new[] { WorldTemplates.SpikesCollider, WorldTemplates.CrateCollider, WorldTemplates.PipeCollider,
            WorldTemplates.EnemyCollider, WorldTemplates.RedEnemyCollider }.Max(c => c.X);
        // One instance for the three hazard spawners. With a guard apiece, they could not take
        // account of one another's hazards through it.
        enemies.guard = red.guard = obstacles.guard = guard;
        obstacles.makesObstacles = true;
        parts.Guard = guard;

        var diamonds = Spawner<DiamondSpawner>("DiamondSpawner", DiamondPeriod, Lanes(Layout.SpawnX));
        diamonds.template1 = WorldTemplates.Diamond();
        parts.Diamonds = diamonds;

        // A single point, 1.5 units beyond the hazards' spawn line and well above both lanes.
        var clouds = Spawner<Clouds>("CloudSpawner", CloudPeriod, new Vector2(Layout.SpawnX + 1.5f, 3f));
        clouds.template1 = WorldTemplates.Cloud();
        parts.Clouds = clouds;

        // The view is 16 units wide around x 0, so its left edge is at -8 and the zone begins 2.5
        // units beyond it. Its height of 14 reaches 7 units above and below the camera, against
        // the view's 4.5.
        var zone = E.CreateObject("CleanUpZone");
        zone.Transform.Position = new Vector3(CleanUpX, Layout.CameraY, 0);
        var zc = zone.AddComponent<BoxCollider2D>();
        zc.IsTrigger = true;
        zc.Size = new Vector2(1, 14);
        zone.AddComponent<ObjectDestroyer>();
        parts.CleanUp = zone;

        BuildKnife(parts, bloodT);
        DressShield(parts);
        BuildControls(parts);

        var flash = parts.Player.GameObject.AddComponent<PickupFlash>();
        flash.burst = WorldTemplates.DiamondBurst();
        // Reads the label BuildHud put on the diamond counter, and stays null if no counter is
        // found.
        flash.counter = E.FindFirst<RunDiamondLabel>()?.daimond;
        flash.gain = Label(parts.Hud, "DiamondGain", new UiRect(0, 0, 80, 44), "+1", 34, TextAlign.Center, Palette.Gold);
        flash.gain.GameObject.SetActive(false);

        var pace = E.CreateObject("CorridorPace").AddComponent<CorridorPace>();
        // BuildCorridor makes no scroller when a floor or ceiling tile sprite is missing, so this
        // can be null.
        pace.corridor = E.FindFirst<CorridorScroll>();
        // The markers go in rising tier order, as they do in SpeedTierSchedule.
        pace.ob1 = parts.TierMarkers[0];
        pace.ob2 = parts.TierMarkers[1];
        pace.ob3 = parts.TierMarkers[2];
    }

    private static Vector2[] Lanes(float x) => [new Vector2(x, FloorLane), new Vector2(x, CeilingLane)];

    /// <summary>
    /// Creates the spawner object with one child per position, named point0, point1 and so on, and
    /// hands their transforms over in the order given. Templates are left for the caller to set.
    /// </summary>
    private static T Spawner<T>(string name, float period, params Vector2[] points) where T : Spawner, new()
    {
        var o = E.CreateObject(name);
        var s = o.AddComponent<T>();
        s.spawnrate = period;
        s.spawnPoints = new Transform?[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = E.CreateObject($"point{i}", o.Transform);
            p.Transform.Position = new Vector3(points[i], 0);
            s.spawnPoints[i] = p.Transform;
        }
        return s;
    }

    private static void BuildKnife(Parts parts, Template bloodT)
    {
        var player = parts.Player;
        parts.KnifeTemplate = WorldTemplates.Knife(bloodT);
        // The player and Parts hold the same template.
        player.knife = parts.KnifeTemplate;

        // The throwing pose is a whole figure drawn in the runner's place.
        var pose = E.CreateObject("Attack", player.Transform);
        var r = pose.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteOf(ThrowPose.ThrowSpriteFor(null));
        r.Order = 10;
        // Hidden until a throw, since it would otherwise be drawn together with the running
        // figure.
        pose.SetActive(false);
        player.attack = pose;
        parts.Attack = pose;
        // Placed on the runner and not on the pose, because the pose starts inactive.
        player.GameObject.AddComponent<ThrowPose>().pose = pose;
    }

    /// <summary>
    /// Finishes the shield BuildPlayer made, replacing the collider size set there.
    /// </summary>
    private static void DressShield(Parts parts)
    {
        var shield = parts.Shield;
        // The shield's collider sizes are in its own units; the object's scale maps them to the world.
        shield.Transform.LocalScale = new Vector3(Shields.ObjectScale, Shields.ObjectScale, 1);
        var col = shield.GetComponent<BoxCollider2D>()!;
        // Dividing by the scale keeps the world size at 1.8 by 2.0 whatever ObjectScale is. With a
        // scale of 0.5, for example, the size would be 3.6 by 4.0, which the object shrinks back
        // to 1.8 by 2.0.
        col.Size = new Vector2(1.8f, 2.0f) / Shields.ObjectScale;
        // The girls' looks are the shield's own start; the black runner and the fur creature
        // keep what the scene gives, so the scene gives the selected one's bubble.
        string look = Gamecontroller.player1 != 1 && Gamecontroller.player2 == 1 ? ContentNames.FurShield : ContentNames.BlackShield;
        // When both player1 and player2 are 1, player1 wins and the black shield plays. Both
        // possible names are among the animations BuildPlayer registered on the shield.
        shield.GetComponent<Animator>()!.Play(look);
    }

    /// <summary>
    /// Makes the knife, shield and potion buttons on the HUD. KnifeLayouts later finds the knife
    /// button by its name, so renaming it would leave the second layout without a knife.
    /// </summary>
    private static void BuildControls(Parts parts)
    {
        var hud = parts.Hud;
        var player = parts.Player;

        // The big controls start low enough that the key badge half above their top edge stays
        // clear of the ground's dark lower edge (at 553), where its top read as cut off.
        parts.Knife = Button(hud, "KnifeButton", new UiRect(30, 572, 180, 118), "Knife", () => player.throwknifeE(),
            Palette.Red, ContentNames.IconKnife, Key.J, Key.Enter, Key.PadWest);

        // Shield spans x 440 to 630 and Potion 650 to 840, so the pair is centred on 640. Their
        // bottom edge, 584 + 106 = 690, matches the taller knife and flip buttons at 572 + 118.
        parts.ShieldButton = Button(hud, "ShieldButton", new UiRect(440, 584, 190, 106), "Shield", () => player.UseShield(),
            Palette.Blue, ContentNames.IconShield, Key.S, Key.PadNorth);
        // Placed relative to the button, ending at 182 of its 190 width and 100 of its 106 height,
        // so the count stays inside the lower right corner.
        parts.Manager.sheildtext = Label(parts.ShieldButton.GameObject, "Count", new UiRect(110, 60, 72, 40), "0", 26, TextAlign.Right, Palette.Gold);
        player.sheildbutton = parts.ShieldButton.GameObject;

        parts.PotionButton = Button(hud, "PotionButton", new UiRect(650, 584, 190, 106), "Potion", () => player.DrinkPotion(),
            Palette.Purple, ContentNames.IconPotion, Key.P, Key.PadRightShoulder);
        parts.Manager.potiontext = Label(parts.PotionButton.GameObject, "Count", new UiRect(110, 60, 72, 40), "0", 26, TextAlign.Right, Palette.Gold);
        player.potionbutton = parts.PotionButton.GameObject;
        // Kept on its own object, so switching off the potion button or the mark does not switch
        // off the component that holds them.
        var potion = E.CreateObject("PotionWatch").AddComponent<PotionMark>();
        (potion.player, potion.button, potion.mark) = (player, parts.PotionButton, parts.PotionMark);
    }
}
