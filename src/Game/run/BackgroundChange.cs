/*
 * Matches five shared flags to five backdrops by array position, once at start, so both arrays
 * must keep the same order.
 */
using Flipside.Engine.Core;
using Flipside.Game.State;

namespace Flipside.Game.Run;

/// <summary>Shows the backdrop selected in the shop when the run starts; the last selected flag decides.</summary>
public sealed class BackgroundChange : Behaviour
{
    public GameObject? Background1;
    public GameObject? Background2;
    public GameObject? Background3;
    public GameObject? Background4;
    public GameObject? Background5;

    public override void OnStart()
    {
        int[] flags = { Gamecontroller.bg1, Gamecontroller.bg2, Gamecontroller.bg3, Gamecontroller.bg4, Gamecontroller.bg5 };
        GameObject?[] backdrops = { Background1, Background2, Background3, Background4, Background5 };
        for (int i = 0; i < flags.Length; i++)
        {
            // With no flag at 1, every backdrop keeps its active state.
            if (flags[i] != 1) continue;
            // Flags 1,0,1,0,0 show Background1, then hide it for Background3; a null slot is
            // skipped.
            for (int j = 0; j < backdrops.Length; j++) backdrops[j]?.SetActive(j == i);
        }
    }
}
