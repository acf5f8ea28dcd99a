using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.State;

namespace Flipside.Game.World;

/// <summary>Gives an enemy's body its leftward velocity once, and a faster one at each marker but "ob4".</summary>
public sealed class Enemy : Behaviour
{
    public Body2D? rigid;

    public override void OnStart()
    {
        rigid = GetComponent<Body2D>();
        SetSpeed(-5.5f);
    }

    public override void OnTriggerEnter(BoxCollider2D other)
    {
        string tag = other.GameObject.Tag;
        if (tag == Tags.SpeedMarker1) SetSpeed(-6.0f);
        if (tag == Tags.SpeedMarker2) SetSpeed(-7.0f);
        if (tag == Tags.SpeedMarker3) SetSpeed(-8.0f);
        // "ob4" leaves an enemy as it is.
    }

    private void SetSpeed(float x)
    {
        if (rigid is null)
        {
            Engine.Log.Error($"Enemy on {GameObject.Name} has no 2D body to move");
            return;
        }
        rigid.Velocity = new Vector2(x, rigid.Velocity.Y);
    }
}
