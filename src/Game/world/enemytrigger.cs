using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.Player;

namespace Flipside.Game.World;

/// <summary>An enemy's reactions: its tag follows the shield; a knife touching it is destroyed; the shield leaves blood.</summary>
public sealed class enemytrigger : Behaviour
{
    public Template? bloood;

    public override void OnUpdate()
    {
        if (PlayerController.sheildcontroller == 0) GameObject.Tag = "Enemy";
        if (PlayerController.sheildcontroller == 1) GameObject.Tag = "invisiblenemy";
    }

    public override void OnTriggerEnter(BoxCollider2D other)
    {
        Engine.Log.Debug("knife is touching");
        string tag = other.GameObject.Tag;
        if (tag == "knife") Engine.Destroy(other.GameObject);
        // The shield destroys the enemy itself; the blood is the enemy's.
        if (tag == "sheild") Bleed();
    }

    private void Bleed()
    {
        if (bloood is null) Engine.Log.Error($"enemytrigger on {GameObject.Name} has no blood template");
        else Engine.Instantiate(bloood, Transform.Position);
    }
}
