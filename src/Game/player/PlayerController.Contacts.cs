using Flipside.Engine.Physics;
using Flipside.Game.Run;
using Flipside.Game.Settings;
using Flipside.Game.State;
using Flipside.Game.World;

namespace Flipside.Game.Player;

public sealed partial class PlayerController
{
    /// <summary>
    /// The run has ended by a fatal hit and not yet been continued. One death raises the
    /// continue cost once: contacts that arrive while it holds are ignored.
    /// </summary>
    public static bool runended
    {
        get => GameSession.Current.Run.Ended;
        set => GameSession.Current.Run.Ended = value;
    }

    public override void OnTriggerEnter(BoxCollider2D other)
    {
        string tag = other.GameObject.Tag;
        if (tag == Tags.Enemy) FatalHit(tag);
        if (tag == Tags.RedEnemy) FatalHit(tag);
        if (tag == Tags.Obstacle) FatalHit(tag);
        if (tag == Tags.Diamond) PickDiamond(other);
    }

    private void FatalHit(string tag)
    {
        if (runended || GamePlayManager.restarting) return;
        runended = true;
        SoundEffects.Play(hitSound);

        // Offered before the new best is stored: only a score above the stored best is posted.
        Replays.RunRecorder.Hit(GameManager.score);
        GamePlayManager.instance?.OfferScore();

        if (check == 0)
        {
            GamePlayManager.livessss += 1;
            check = 1;
        }
        else
        {
            GamePlayManager.livessss *= 2;
            Engine.Log.Debug("plus one");
        }

        dor?.SetActive(true);
        SoundEffects.Play(gameOverSound);

        if (GameManager.score >= GameManager.HighScore)
        {
            if (tag is Tags.Enemy or Tags.RedEnemy) Engine.Log.Debug("highscoreente");
            GameManager.HighScore = GameManager.score;
        }

        Engine.Time.TimeScale = 0;
    }

    private void PickDiamond(BoxCollider2D diamond)
    {
        int worth = potcount == 1 ? 2 : 1;
        RunDiamondLabel.gameplaycoin += worth;
        GameManager.Apple = GameManager.Apple + worth;
        SoundEffects.Play(coin);
        Engine.Destroy(diamond.GameObject);
    }
}
