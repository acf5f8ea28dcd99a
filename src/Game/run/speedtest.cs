using Flipside.Engine.Core;
using Flipside.Engine.Timing;

namespace Flipside.Game.Run;

/// <summary>Switches the three speed tier markers on in turn at 25, 70 and 130 s of game time.</summary>
public sealed class speedtest : Behaviour
{
    public GameObject? ob1;
    public GameObject? ob2;
    public GameObject? ob3;

    public override void OnStart() => StartRoutine(speed());

    private IEnumerator<Wait> speed()
    {
        yield return Wait.Seconds(25);
        ob1?.SetActive(true);
        yield return Wait.Seconds(45);
        ob2?.SetActive(true);
        ob1?.SetActive(false);
        ob3?.SetActive(false);
        yield return Wait.Seconds(60);
        ob2?.SetActive(false);
        ob1?.SetActive(false);
        ob3?.SetActive(true);
    }
}
