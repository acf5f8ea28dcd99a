using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.Player;
using Flipside.Game.State;

namespace Flipside.Game.World;

/// <summary>An enemy's reactions: its tag follows the shield; a knife touching it is destroyed; the shield leaves blood.</summary>
public sealed class EnemyContacts : Behaviour
{
    public Template? blood;

    public override void OnUpdate()
    {
        if (PlayerController.sheildcontroller == 0) GameObject.Tag = Tags.Enemy;
        if (PlayerController.sheildcontroller == 1) GameObject.Tag = Tags.InvisibleEnemy;
    }

    public override void OnTriggerEnter(BoxCollider2D other)
    {
        Engine.Log.Debug("knife is touching");
        string tag = other.GameObject.Tag;
        if (tag == Tags.Knife) Engine.Destroy(other.GameObject);
        // The shield destroys the enemy itself; the blood is the enemy's.
        if (tag == Tags.Shield && !Run.GamePlayManager.restarting) Bleed();
    }

    private void Bleed()
    {
        if (blood is null) Engine.Log.Error($"enemytrigger on {GameObject.Name} has no blood template");
        else Engine.Instantiate(blood, Transform.Position);
    }
}
