/*
 * Matches a red enemy's tag to the player's shield state every frame and handles its trigger
 * contacts. Knife hits add up across contacts until one kills; a shield contact kills at once,
 * unless a restart is under way.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.Player;
using Flipside.Game.State;

namespace Flipside.Game.World;

/// <summary>A red enemy's reactions: its tag follows the shield; it dies at its second knife, or at the shield.</summary>
public sealed class RedEnemyContacts : Behaviour
{
    public Template? blood;

    /// <summary>Knife contacts taken so far.</summary>
    public int count;

    public override void OnUpdate()
    {
        // A value other than 0 or 1 leaves the tag as it was.
        if (PlayerController.sheildcontroller == 0) GameObject.Tag = Tags.RedEnemy;
        if (PlayerController.sheildcontroller == 1) GameObject.Tag = Tags.InvisibleRedEnemy;
    }

    public override void OnTriggerEnter(BoxCollider2D other)
    {
        Engine.Log.Debug("knife is touching");
        string tag = other.GameObject.Tag;
        if (tag == Tags.Knife)
        {
            // The first knife finds 0, raises it to 1 and is not destroyed here; the second finds
            // 1, so enemy and knife both go.
            if (count >= 1)
            {
                Bleed();
                Engine.Destroy(GameObject);
                count = 0;
                Engine.Destroy(other.GameObject);
            }
            count += 1;
        }
        if (tag == Tags.Shield && !Run.GamePlayManager.restarting)
        {
            Bleed();
            Engine.Destroy(GameObject);
        }
    }

    private void Bleed()
    {
        if (blood is null) Engine.Log.Error($"redenemytrigger on {GameObject.Name} has no blood template");
        else Engine.Instantiate(blood, Transform.Position);
    }
}
