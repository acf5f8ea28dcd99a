using Flipside.Engine.Timing;
using Flipside.Game.Settings;

namespace Flipside.Game.Player;

public sealed partial class PlayerController
{
    /// <summary>Throws a knife, in bursts of at most three; after a third the control rests 0.8 s.</summary>
    public void throwknifeE()
    {
        if (count > 2) return;
        StartRoutine(attacking());
        count += 1;
        if (knife is null) Engine.Log.Error("PlayerController has no knife template");
        else Engine.Instantiate(knife, Transform.Position);
        SoundEffects.Play(knifeSound);
        Engine.Log.Debug("COunt ki value:" + Text.Int(count));
        attack?.SetActive(true);
        StartRoutine(throwknife());
        StartRoutine(EndBurst());
    }

    /// <summary>The throwing pose, shown for 0.2 s.</summary>
    private IEnumerator<Wait> attacking()
    {
        attack?.SetActive(true);
        yield return Wait.Seconds(0.2);
        attack?.SetActive(false);
    }

    /// <summary>The lock after a full burst.</summary>
    private IEnumerator<Wait> throwknife()
    {
        if (count <= 2) yield break;
        yield return Wait.Seconds(0.8);
        Engine.Log.Debug("COunt ki value after yeild:" + Text.Int(count));
        count = 0;
    }

    /// <summary>The burst window: half a second after a throw the burst is over unless it is full.</summary>
    private IEnumerator<Wait> EndBurst()
    {
        yield return Wait.Seconds(0.5);
        if (count <= 2) count = 0;
    }
}
