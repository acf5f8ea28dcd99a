using Flipside.Engine.Core;
using Flipside.Engine.Ui;

namespace Flipside.Game.World;

/// <summary>The run's diamond label: resets the run's count when it starts and shows it every frame.</summary>
public sealed class RunDiamondLabel : Behaviour
{
    /// <summary>Diamonds collected in the current run; never saved.</summary>
    public static int gameplaycoin
    {
        get => GameSession.Current.Run.Diamonds;
        set => GameSession.Current.Run.Diamonds = value;
    }

    public Label? daimond;

    private int? _shown;

    public override void OnStart()
    {
        gameplaycoin = 0;
        _shown = null;
    }

    // Written only when the count changes: a new string every frame was most of a run's garbage.
    public override void OnUpdate() => Text.Show(daimond, "", gameplaycoin, ref _shown);
}
