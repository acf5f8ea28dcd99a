using Flipside.Engine.Audio;
using Flipside.Engine.Core;
using Flipside.Game.State;

namespace Flipside.Game.Settings;

/// <summary>A sound effect played once when its object starts, if effects are on; loads the setting.</summary>
public sealed class StartSound : Behaviour
{
    /// <summary>The sound played on start.</summary>
    public AudioSource? coin;

    public override void OnStart()
    {
        Gamecontroller.playcoinsound = Engine.Store.GetInt(SaveKeys.Sound, 0);
        if (Gamecontroller.playcoinsound % 2 == 0) coin?.Play();
    }
}
