using Flipside.Engine.Core;
using Flipside.Game.Social;

namespace Flipside.Game.Scenes;

/// <summary>Says so when a board has answered with no rows, rather than showing an empty box.</summary>
public sealed class EmptyBoardHint : Behaviour
{
    public LeaderboardMenu? Menu;
    public GameObject? Hint;

    public override void OnUpdate()
    {
        if (Menu is null || Hint is null) return;
        bool show = Menu.ShowsEmptyBoard;
        if (Hint.ActiveSelf != show) Hint.SetActive(show);
    }
}
