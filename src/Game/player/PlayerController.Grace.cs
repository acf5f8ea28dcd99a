using Flipside.Game.Run;

namespace Flipside.Game.Player;

public sealed partial class PlayerController
{
    /// <summary>Game seconds between the blinks of the second after a continue.</summary>
    private const double GraceBlink = 0.1;

    /// <summary>The runner blinks while hazards pass through it after a continue.</summary>
    public override void OnLateUpdate()
    {
        if (sprite is null) return;
        bool faint = GamePlayManager.restarting && (long)(Engine.Time.GameTime / GraceBlink) % 2 == 0;
        byte a = faint ? (byte)70 : (byte)255;
        if (sprite.Color.A != a) sprite.Color = sprite.Color with { A = a };
    }
}
