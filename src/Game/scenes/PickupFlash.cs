using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.World;

namespace Flipside.Game.Scenes;

/// <summary>
/// Makes a picked-up diamond felt: a burst of glints where the runner took it, what it was
/// worth ("+1", "+2" with the potion) rising over the runner's head, and a short swell of the
/// run's diamond count.
/// </summary>
public sealed class PickupFlash : Behaviour
{
    public Template? burst;
    public Label? counter;

    /// <summary>The "+1" over the runner, on the heads-up display.</summary>
    public Label? gain;

    private const double Swell = 0.25;

    /// <summary>Real seconds the "+1" shows, and how far it rises on the canvas meanwhile.</summary>
    private const double GainLife = 0.6;
    private const float GainRise = 40;
    private double _gainStarted = double.MinValue;
    private int _last;
    private float _size;
    private double _swellEnds = double.MinValue;

    public override void OnStart()
    {
        _last = RunDiamondLabel.gameplaycoin;
        _size = counter?.FontSize ?? 0;
    }

    public override void OnLateUpdate()
    {
        int now = RunDiamondLabel.gameplaycoin;
        // One diamond is worth 1, or 2 with a potion; bigger jumps are not pick-ups.
        if (now > _last && now - _last <= 2)
        {
            if (burst is not null) Engine.Instantiate(burst, Transform.Position + new Vector3(0.45f, 0, 0));
            _swellEnds = Engine.Time.UnscaledTime + Swell;
            if (gain is not null)
            {
                gain.Text = now - _last == 2 ? "+2" : "+1";
                gain.GameObject.SetActive(true);
                _gainStarted = Engine.Time.UnscaledTime;
            }
        }
        _last = now;
        RiseGain();
        if (counter is null) return;
        double left = _swellEnds - Engine.Time.UnscaledTime;
        counter.FontSize = left > 0 ? _size * (1 + 0.35f * (float)(left / Swell)) : _size;
    }

    /// <summary>The "+1" rises above the runner's head and fades.</summary>
    private void RiseGain()
    {
        if (gain is null || !gain.GameObject.ActiveSelf) return;
        double t = (Engine.Time.UnscaledTime - _gainStarted) / GainLife;
        var cam = Engine.Scene.MainCamera;
        if (t >= 1 || cam is null)
        {
            gain.GameObject.SetActive(false);
            return;
        }
        // Over the head on either side: above the runner on the floor, below it when upside down on the ceiling.
        var head = cam.WorldToCanvas(Transform.Position);
        bool upsideDown = GetComponent<Engine.Rendering.SpriteRenderer>()?.FlipY == true;
        float rise = (float)(t * GainRise);
        float y = upsideDown ? head.Y + 80 + rise : head.Y - 80 - gain.Rect.Height - rise;
        gain.Rect = gain.Rect with { X = head.X - gain.Rect.Width / 2, Y = y };
        gain.Color = gain.Color with { A = (byte)(255 * (1 - t * t)) };
    }
}
