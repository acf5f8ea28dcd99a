using Flipside.Engine.Core;
using Flipside.Game.Player;
using Flipside.Game.State;

namespace Flipside.Game.Run;

/// <summary>The first run after install shows the controls in one line, until the first flip; it is shown once.</summary>
public sealed class ControlsHint : Behaviour
{
    public const string Text = "Space flips · J throws · S shields";

    public GameObject? hint;
    public PlayerController? player;

    public override void OnStart()
    {
        bool first = Engine.Store.GetInt(SaveKeys.ControlsHint, 0) == 0;
        hint?.SetActive(first);
        if (first) Engine.Store.SetInt(SaveKeys.ControlsHint, 1);
    }

    public override void OnUpdate()
    {
        if (hint is { ActiveSelf: true } && player is { counter: > 0 }) hint.SetActive(false);
    }
}
