using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.State;

namespace Flipside.Game.Run;

/// <summary>
/// The persistent diamond label: the first one made survives every scene load, later copies
/// remove themselves. Also owns the back key: two releases within 3 s of game time quit.
/// </summary>
public sealed class Coinadd : Behaviour
{
    /// <summary>The one live diamond label.</summary>
    public static Coinadd? intance;

    public Label? cointext;

    /// <summary>Game time of the last back-key release that did not quit.</summary>
    public float EscTime;

    public override void OnCreated()
    {
        if (intance.Exists())
        {
            Engine.DestroyImmediate(GameObject);
            return;
        }
        intance = this;
        Engine.KeepOnSceneLoad(GameObject);
        Refresh(GameManager.Apple);
    }

    public override void OnUpdate()
    {
        if (!Engine.Input.WasKeyReleased(Engine.Input.BackKey)) return;
        float now = Engine.Time.Time;
        if (now - EscTime < 3f) Engine.Quit();
        else EscTime = now;
    }

    /// <summary>Shows a balance in plain decimal.</summary>
    public void Refresh(int balance)
    {
        if (cointext is not null) cointext.Text = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
