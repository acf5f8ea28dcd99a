using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.World;

namespace Flipside.Game.Scenes;

/// <summary>
/// Makes a picked-up diamond felt: a burst of glints where the runner took it and a short
/// swell of the run's diamond count.
/// </summary>
public sealed class PickupFlash : Behaviour
{
    public Template? burst;
    public Label? counter;

    private const double Swell = 0.25;
    private int _last;
    private float _size;
    private double _swellEnds = double.MinValue;

    public override void OnStart()
    {
        _last = daimonddd.gameplaycoin;
        _size = counter?.FontSize ?? 0;
    }

    public override void OnLateUpdate()
    {
        int now = daimonddd.gameplaycoin;
        // One diamond is worth 1, or 2 with a potion; bigger jumps are not pick-ups.
        if (now > _last && now - _last <= 2)
        {
            if (burst is not null) Engine.Instantiate(burst, Transform.Position + new Vector3(0.45f, 0, 0));
            _swellEnds = Engine.Time.UnscaledTime + Swell;
        }
        _last = now;
        if (counter is null) return;
        double left = _swellEnds - Engine.Time.UnscaledTime;
        counter.FontSize = left > 0 ? _size * (1 + 0.35f * (float)(left / Swell)) : _size;
    }
}
