using Flipside.Engine.Core;
using Flipside.Game.State;

namespace Flipside.Game.Settings;

/// <summary>The sound-effects toggle: a counter whose parity is the setting (even: on).</summary>
public sealed class SoundEffectsSetting : Behaviour
{
    /// <summary>Shown while sound effects are on.</summary>
    public GameObject? sound;

    /// <summary>Shown while sound effects are off.</summary>
    public GameObject? sound2;

    /// <summary>Counts one press and stores the count.</summary>
    public void soundeffects()
    {
        Gamecontroller.playcoinsound += 1;
        Engine.Store.SetInt(SaveKeys.Sound, Gamecontroller.playcoinsound);
        ShowState();
    }

    public override void OnUpdate() => ShowState();

    private void ShowState()
    {
        bool off = Gamecontroller.playcoinsound % 2 != 0;
        if (off)
        {
            sound2?.SetActive(true);
            sound?.SetActive(false);
        }
        else
        {
            sound?.SetActive(true);
            sound2?.SetActive(false);
        }
    }
}
