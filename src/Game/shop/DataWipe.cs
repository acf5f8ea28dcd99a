using Flipside.Engine.Core;
using Flipside.Engine.Timing;
using Flipside.Game.Run;
using Flipside.Game.State;
using Flipside.Game.World;

namespace Flipside.Game.Shop;

/// <summary>Two controls of the menu: a hidden diamond grant on every seventh quick tap, and the data wipe.</summary>
public sealed class DataWipe : Behaviour
{
    /// <summary>Taps since the last reset.</summary>
    public int count;

    /// <summary>Counts a tap; every seventh grants 25000 diamonds.</summary>
    public void CountTitleTap()
    {
        count = count + 1;
        if (count % 7 == 0)
        {
            RunDiamondLabel.gameplaycoin += 25000;
            GameManager.Apple = GameManager.Apple + 25000;
        }
        StartRoutine(throwknife());
    }

    private IEnumerator<Wait> throwknife()
    {
        if (count <= 1) yield break;
        yield return Wait.Seconds(2);
        Engine.Log.Debug("value for hack: " + Text.Int(count));
        count = 0;
    }

    /// <summary>Wipes the saved data, and everything in memory that mirrors it.</summary>
    public void WipeAllData()
    {
        GameManager.DeleteAll();
        // Nothing bought before the wipe may stay owned or selected in memory.
        ShopKeeper.RestoreFlags(Engine);
        var s = Engine.Store;
        Gamecontroller.playcoinsound = s.GetInt(SaveKeys.Sound, 0);
        Gamecontroller.gamesound = s.GetInt(SaveKeys.GameSound, 0);
        Gamecontroller.controlerofwsettings = s.GetInt(SaveKeys.ControlState, 0);
        // The shop screen is rebuilt from the emptied store.
        Engine.LoadScene(SceneNames.Menu);
    }
}
