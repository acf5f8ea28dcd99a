using Flipside.Engine.Timing;
using Flipside.Engine.Ui;
using Flipside.Game.Settings;
using Flipside.Game.State;

namespace Flipside.Game.Player;

public sealed partial class PlayerController
{
    /// <summary>Uses a shield: up for 19.6 s or until the first hazard touches it.</summary>
    public void UseShield()
    {
        if (GameManager.sheilddd <= 0)
        {
            Engine.Toasts.Show("Buy a shield in the shop", ToastPosition.Bottom, 2);
            return;
        }
        GameManager.sheilddd = GameManager.sheilddd - 1;
        sheild?.SetActive(true);
        sheildbutton?.SetActive(false);
        sheildcontroller = 1;
        obj?.StartExpiry();
        SoundEffects.Play(shieldSound);
    }

    /// <summary>Drinks a potion: every diamond of the run counts twice.</summary>
    public void DrinkPotion()
    {
        if (GameManager.potion <= 0)
        {
            Engine.Toasts.Show("Buy a potion in the shop", ToastPosition.Bottom, 2);
            return;
        }
        potionbutton?.SetActive(false);
        GameManager.potion = GameManager.potion - 1;
        potcount = 1;
        SoundEffects.Play(potionSound);
    }

    /// <summary>The potion can be drunk only in the run's first 5 seconds.</summary>
    private IEnumerator<Wait> potionss()
    {
        yield return Wait.Seconds(5);
        potionbutton?.SetActive(false);
    }

    /// <summary>The shield-end check: a shield went down, so the button comes back later.</summary>
    public override void OnPhysicsStep()
    {
        if (!turnover) return;
        StartRoutine(butonforsheild());
        turnover = false;
    }

    private IEnumerator<Wait> butonforsheild()
    {
        yield return Wait.Seconds(5);
        sheildbutton?.SetActive(true);
        sheildcontroller = 0;
        Engine.Log.Debug("sheild ka oog");
    }
}
