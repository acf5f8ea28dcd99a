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

    public override void OnStart() => gameplaycoin = 0;

    public override void OnUpdate()
    {
        if (daimond is not null) daimond.Text = Text.Count(gameplaycoin);
    }
}
