using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.State;

namespace Flipside.Game.Player;

/// <summary>A thrown knife: flies right at a steady speed, kills what it touches, gone when it leaves the view.</summary>
public sealed class Knife : Behaviour
{
    public Template? blood;

    /// <summary>Flight speed in units per second; a setting of the template.</summary>
    public float speed;

    /// <summary>Only reported in a log line.</summary>
    public int count;

    public Vector2 direction;

    private Body2D? _body;

    public override void OnStart()
    {
        _body = GetComponent<Body2D>();
        direction = new Vector2(1, 0);
    }

    public override void OnPhysicsStep()
    {
        if (_body is null)
        {
            Engine.Log.Error($"Knife on {GameObject.Name} has no 2D body to fly with");
            return;
        }
        _body.Velocity = direction * speed;
    }

    public override void OnLeftView() => Engine.Destroy(GameObject);

    public override void OnTriggerEnter(BoxCollider2D other)
    {
        var o = other.GameObject;
        string tag = o.Tag;
        if (tag == Tags.Enemy) KillEnemy(o);
        if (tag == Tags.InvisibleEnemy) KillEnemy(o);
        if (tag == Tags.RedEnemy) HitRedEnemy();
        if (tag == Tags.InvisibleRedEnemy) HitRedEnemy();
        Engine.Log.Debug("value of shuriken" + Text.Int(count));
    }

    private void KillEnemy(GameObject enemy)
    {
        Bleed();
        Engine.Destroy(enemy);
        Engine.Log.Debug("ahsdvajsdvjhasvdajdjasdajhdjhavdjhasvdjvajhsdvjhasvdjhv");
    }

    private void HitRedEnemy()
    {
        // The red enemy counts the knife and dies at its second.
        Bleed();
        Engine.Destroy(GameObject);
    }

    private void Bleed()
    {
        if (blood is null) Engine.Log.Error($"Knife on {GameObject.Name} has no blood template");
        else Engine.Instantiate(blood, Transform.Position);
    }
}
