using Flipside.Engine.Audio;
using Flipside.Engine.Core;
using Flipside.Game.State;

namespace Flipside.Game.Settings;

/// <summary>The music and its toggle: a counter whose parity is the setting (even: on).</summary>
public sealed class MusicSetting : Behaviour
{
    /// <summary>The music.</summary>
    public AudioSource? coin;

    /// <summary>Shown while the music is on.</summary>
    public GameObject? sound;

    /// <summary>Shown while the music is off.</summary>
    public GameObject? sound2;

    public override void OnStart()
    {
        Gamecontroller.gamesound = Engine.Store.GetInt(SaveKeys.GameSound, 0);
        if (Gamecontroller.gamesound % 2 != 0)
        {
            sound2?.SetActive(true);
            sound?.SetActive(false);
            return;
        }
        coin?.Play();
        sound?.SetActive(true);
        sound2?.SetActive(false);
    }

    /// <summary>Counts one press, stores the count and pauses or plays the music.</summary>
    public void soundchangings()
    {
        Gamecontroller.gamesound += 1;
        Engine.Store.SetInt(SaveKeys.GameSound, Gamecontroller.gamesound);
        if (Gamecontroller.gamesound % 2 != 0)
        {
            sound2?.SetActive(true);
            sound?.SetActive(false);
            coin?.Pause();
        }
        else
        {
            sound?.SetActive(true);
            sound2?.SetActive(false);
            coin?.Play();
        }
    }
}
