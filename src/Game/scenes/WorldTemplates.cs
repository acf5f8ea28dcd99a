using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Engine.Rendering;
using Flipside.Game.Content;
using Flipside.Game.Player;
using Flipside.Game.State;
using Flipside.Game.World;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

/// <summary>
/// The recipes of everything the run creates while it goes: enemies, red enemies, obstacles,
/// diamonds, clouds, knives and blood. Each carries the tag and behaviours its rules expect;
/// those on the ceiling side are drawn upside down.
/// </summary>
public static class WorldTemplates
{
    /// <summary>Draw orders: clouds behind the corridor, hazards in front of it, the runner above them.</summary>
    public const int CloudOrder = -50, DiamondOrder = 7, ObstacleOrder = 8, EnemyOrder = 9, KnifeOrder = 11, BloodOrder = 14;

    public static readonly Vector2 EnemyCollider = new(0.8f, 0.7f);
    public static readonly Vector2 RedEnemyCollider = new(0.95f, 0.7f);
    public static readonly Vector2 SpikesCollider = new(1.05f, 0.55f);
    public static readonly Vector2 CrateCollider = new(0.8f, 0.75f);
    public static readonly Vector2 PipeCollider = new(0.9f, 0.75f);
    public static readonly Vector2 DiamondCollider = new(0.7f, 0.6f);
    public static readonly Vector2 KnifeCollider = new(0.6f, 0.5f);

    /// <summary>Units per second a knife flies at.</summary>
    public const float KnifeSpeed = 14f;

    /// <summary>The blood effect: a splash played once, gone 2 s after its first frame.</summary>
    public static Template Blood() => new("Blood", o =>
    {
        Look(o, ContentNames.Blood, BloodOrder, false, ContentNames.BloodSplash);
        o.AddComponent<BloodEffect>();
    });

    /// <summary>Glints where a diamond was picked up; gone once played.</summary>
    public static Template DiamondBurst() => new("DiamondBurst", o =>
    {
        Look(o, ContentNames.Frame(ContentNames.DiamondPickup, 0), BloodOrder, false, ContentNames.DiamondPickup);
        E.Destroy(o, 0.4);
    });

    /// <summary>An enemy walking on the floor, or upside down on the ceiling.</summary>
    public static Template Enemy(bool ceiling, Template blood) => new(ceiling ? "EnemyCeiling" : "Enemy", o =>
    {
        o.Tag = Tags.Enemy;
        Look(o, ContentNames.Enemy, EnemyOrder, ceiling, ContentNames.EnemyWalk);
        Mover(o);
        Trigger(o, EnemyCollider);
        o.AddComponent<Enemy>();
        o.AddComponent<EnemyContacts>().blood = blood;
    });

    /// <summary>A red enemy: two knives to kill.</summary>
    public static Template RedEnemy(bool ceiling, Template blood) => new(ceiling ? "RedEnemyCeiling" : "RedEnemy", o =>
    {
        o.Tag = Tags.RedEnemy;
        Look(o, ContentNames.RedEnemy, EnemyOrder, ceiling, ContentNames.RedEnemyWalk);
        Mover(o);
        Trigger(o, RedEnemyCollider);
        o.AddComponent<Enemy>();
        o.AddComponent<RedEnemyContacts>().blood = blood;
    });

    /// <summary>
    /// An obstacle standing on the floor or hanging from the ceiling. With <paramref name="clearsItself"/>
    /// it gives way where it would land inside another obstacle.
    /// </summary>
    public static Template Obstacle(string name, string sprite, Vector2 collider, bool ceiling, bool clearsItself) => new(name, o =>
    {
        o.Tag = Tags.Obstacle;
        Look(o, sprite, ObstacleOrder, ceiling, null);
        var c = Trigger(o, collider);
        // Colliders sit on the surface the obstacle stands on, so the gap to the other lane stays wide.
        float sprH = SpriteOf(sprite)?.WorldHeight ?? collider.Y;
        float drop = (sprH - collider.Y) / 2;
        c.Offset = new Vector2(0, ceiling ? drop : -drop);
        o.AddComponent<Obstacles>();
        o.AddComponent<ObstacleShieldTag>();
        if (clearsItself) o.AddComponent<ObstacleClearance>();
    });

    /// <summary>A diamond; one that would sit inside an obstacle removes itself.</summary>
    public static Template Diamond() => new("Diamond", o =>
    {
        o.Tag = Tags.Diamond;
        Look(o, ContentNames.Diamond, DiamondOrder, false, ContentNames.DiamondSparkle);
        Trigger(o, DiamondCollider);
        o.AddComponent<Obstacles>();
        o.AddComponent<ObstacleClearance>();
    });

    /// <summary>A cloud high in the sky; each new one takes the next of three shapes and heights.</summary>
    public static Template Cloud()
    {
        string[] shapes = [ContentNames.Cloud1, ContentNames.Cloud3, ContentNames.Cloud2];
        float[] lifts = [0f, 0.55f, -0.45f];
        int next = 0;
        return new Template("Cloud", o =>
        {
            o.Tag = Tags.Cloud;
            int i = next++ % shapes.Length;
            // The look rides on a child so each cloud can float at its own height.
            var puff = E.CreateObject("puff", o.Transform);
            puff.Transform.LocalPosition = new Vector3(0, lifts[i], 0);
            var r = puff.AddComponent<SpriteRenderer>();
            r.Sprite = SpriteOf(shapes[i]);
            r.Order = CloudOrder;
            r.Color = new Rgba(255, 255, 255, 225);
            var sprite = r.Sprite;
            var body = o.AddComponent<Body2D>();
            body.BodyType = BodyType.Kinematic;
            Trigger(o, new Vector2(sprite?.WorldWidth ?? 2.5f, 1f));
            o.AddComponent<Obstacles>();
            o.AddComponent<CloudMotion>();
        });
    }

    /// <summary>The thrown knife.</summary>
    public static Template Knife(Template blood) => new("Knife", o =>
    {
        o.Tag = Tags.Knife;
        Look(o, ContentNames.Knife, KnifeOrder, false, ContentNames.KnifeFly);
        Mover(o);
        Trigger(o, KnifeCollider);
        var k = o.AddComponent<Knife>();
        k.speed = KnifeSpeed;
        k.blood = blood;
    });

    private static void Look(GameObject o, string sprite, int order, bool upsideDown, string? clip)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteOf(sprite);
        r.Order = order;
        r.FlipY = upsideDown;
        if (clip is null) return;
        Animate(o, clip).Play(clip);
    }

    /// <summary>A body moved by its velocity only: no gravity, no solids.</summary>
    private static void Mover(GameObject o) => o.AddComponent<Body2D>().BodyType = BodyType.Kinematic;

    private static BoxCollider2D Trigger(GameObject o, Vector2 size)
    {
        var c = o.AddComponent<BoxCollider2D>();
        c.IsTrigger = true;
        c.Size = size;
        return c;
    }
}
