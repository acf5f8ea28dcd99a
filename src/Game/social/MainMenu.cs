using Flipside.Engine.Core;
using Flipside.Game.State;

namespace Flipside.Game.Social;

/// <summary>The menu's social panel; the run posts scores through the most recently made one.</summary>
public sealed partial class MainMenu : Behaviour
{
    /// <summary>The most recently created panel; never cleared.</summary>
    public static MainMenu? instance;

    public override void OnCreated() => instance = this;

    /// <summary>Posts the run's distance score to the leaderboard statistic.</summary>
    public void PostScoreOnPlayFab() =>
        FacebookAndPlayFabManager.Instance.UpdateStat(Constants.LeaderboardName, GameManager.score);
}
