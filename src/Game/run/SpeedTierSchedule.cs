using Flipside.Engine.Core;
using Flipside.Engine.Timing;

namespace Flipside.Game.Run;

/// <summary>Switches the three speed tier markers on in turn at 25, 70 and 130 s of game time.</summary>
public sealed class SpeedTierSchedule : Behaviour
{
    public GameObject? ob1;
    public GameObject? ob2;
    public GameObject? ob3;

    /// <summary>Game seconds from the start to each switch: ob1 on, then ob2 alone, then ob3 alone.</summary>
    public const double FirstAt = 25, SecondAt = 70, ThirdAt = 130;

    private double _started = double.NaN;

    public override void OnStart()
    {
        _started = Engine.Time.GameTime;
        StartRoutine(speed());
    }

    /// <summary>The marker that comes on next and the game time it does so at; null once all have (or before the start).</summary>
    public GameObject? NextSwitch(double now, out double at)
    {
        at = _started + FirstAt;
        if (now < at) return ob1;
        at = _started + SecondAt;
        if (now < at) return ob2;
        at = _started + ThirdAt;
        return now < at ? ob3 : null;
    }

    private IEnumerator<Wait> speed()
    {
        yield return Wait.Seconds(FirstAt);
        ob1?.SetActive(true);
        yield return Wait.Seconds(SecondAt - FirstAt);
        ob2?.SetActive(true);
        ob1?.SetActive(false);
        ob3?.SetActive(false);
        yield return Wait.Seconds(ThirdAt - SecondAt);
        ob2?.SetActive(false);
        ob1?.SetActive(false);
        ob3?.SetActive(true);
    }
}
