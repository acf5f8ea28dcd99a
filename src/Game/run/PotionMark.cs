using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.Player;
using Flipside.Game.State;

namespace Flipside.Game.Run;

/// <summary>
/// What the potion is doing, on the run's display: while it can still be drunk its button
/// counts down the seconds left for that (when one is owned), and once drunk a ×2 mark stands by the run's
/// diamonds for the rest of the run.
/// </summary>
public sealed class PotionMark : Behaviour
{
    /// <summary>Game seconds from the run's start in which a potion can be drunk.</summary>
    public const double DrinkWindow = 5;

    public PlayerController? player;
    public Button? button;
    public GameObject? mark;

    private double _start;
    private int _shownLeft = -1;

    public override void OnStart()
    {
        _start = Engine.Time.GameTime;
        mark?.SetActive(false);
    }

    public override void OnUpdate()
    {
        if (player is null) return;
        bool active = player.potcount == 1;
        if (mark is not null && mark.ActiveSelf != active) mark.SetActive(active);
        if (button is null || active) return;
        // With none to drink there is nothing to count down.
        int left = GameManager.potion > 0 ? (int)Math.Ceiling(DrinkWindow - (Engine.Time.GameTime - _start)) : 0;
        if (left == _shownLeft || left < 0) return;
        _shownLeft = left;
        button.Text = left > 0 ? $"Potion {Text.Int(left)} s" : "Potion";
    }
}
