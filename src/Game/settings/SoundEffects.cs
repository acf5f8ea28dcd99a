using Flipside.Engine.Audio;
using Flipside.Game.State;

namespace Flipside.Game.Settings;

/// <summary>Every sound effect plays through here, so the sound-effects setting silences them all.</summary>
public static class SoundEffects
{
    /// <summary>Effects are on while the toggle's counter is even.</summary>
    public static bool On => Gamecontroller.playcoinsound % 2 == 0;

    public static void Play(AudioSource? source)
    {
        if (On) source?.Play();
    }
}
