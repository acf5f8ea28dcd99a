/*
 * Runs the player's shield from the moment it is raised until it times out or meets a hazard.
 * PlayerController.UseShield activates the object and then calls StartExpiry, which starts a timed
 * routine. That routine and a hazard contact finish alike: the object is hidden, turnover is set
 * and sheildcontroller is cleared. The player's next physics step consumes turnover and brings the
 * shield button back five seconds later.
 */
using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Engine.Rendering;
using Flipside.Engine.Timing;
using Flipside.Game.State;

namespace Flipside.Game.Player;

/// <summary>The shield object: looks like the chosen character, expires with blinking, absorbs one hit.</summary>
public sealed class PlayerShield : Behaviour
{
    public BoxCollider2D? boxCol;
    public Animator? animator;
    public SpriteRenderer? sprite;

    public override void OnStart()
    {
        boxCol = GetComponent<BoxCollider2D>();
        animator = GetComponent<Animator>();
        sprite = GetComponent<SpriteRenderer>();
        if (sprite is not null) sprite.FlipY = false;
        // With none of these flags set, the collider size and animation stay as they were; if
        // several are set, the last match wins.
        if (Gamecontroller.player3 == 1) Match(new Vector2(3.9f, 6.5f), "whitegirlrunning", "girl");
        if (Gamecontroller.selectpinkgirl == 1) Match(new Vector2(3.7f, 6.4f), "crimsongirl", "pink girl");
        if (Gamecontroller.selectdarkgirl == 1) Match(new Vector2(3.7f, 6.4f), "darkninja", "dark girl");
    }

    private void Match(Vector2 size, string state, string logLine)
    {
        if (boxCol is not null) boxCol.Size = size;
        animator?.Play(state);
        Engine.Log.Debug(logLine);
    }

    /// <summary>Starts the expiry.</summary>
    public void StartExpiry() => StartRoutine(blinking());

    /// <summary>
    /// Lasts 16 + 0.2 + 17 × 0.2 = 19.6 game seconds in all.
    /// </summary>
    private IEnumerator<Wait> blinking()
    {
        Engine.Log.Debug("this function is called");
        yield return Wait.Seconds(16);
        SetAlpha(255);
        Engine.Log.Debug("color");
        yield return Wait.Seconds(0.2);
        for (int step = 3; step <= 19; step++)
        {
            // Odd steps hide the sprite and even ones show it; step 19 leaves it hidden, so full
            // alpha is restored after the loop.
            SetAlpha(step % 2 == 1 ? (byte)0 : (byte)255);
            yield return Wait.Seconds(0.2);
        }
        SetAlpha(255);
        GameObject.SetActive(false);
        PlayerController.turnover = true;
        PlayerController.sheildcontroller = 0;
    }

    private void SetAlpha(byte a)
    {
        // Replaces the whole colour, so any tint becomes white.
        if (sprite is not null) sprite.Color = new Rgba(255, 255, 255, a);
    }

    public override void OnTriggerEnter(BoxCollider2D other)
    {
        // The second after a continue passes hazards through; the shield is kept for later.
        if (Run.GamePlayManager.restarting) return;
        // A contact has one tag, so at most one branch absorbs it.
        string tag = other.GameObject.Tag;
        if (tag == Tags.Enemy) Absorb(other, false);
        if (tag == Tags.InvisibleObstacle) Absorb(other, true);
        if (tag == Tags.InvisibleEnemy) Absorb(other, true);
        if (tag == Tags.InvisibleRedEnemy) Absorb(other, true);
    }

    private void Absorb(BoxCollider2D other, bool logHit)
    {
        Engine.Destroy(other.GameObject);
        // Hiding also ends the expiry routine.
        GameObject.SetActive(false);
        PlayerController.turnover = true;
        PlayerController.sheildcontroller = 0;
        if (logHit) Engine.Log.Debug("Hit with obstacle");
    }
}
