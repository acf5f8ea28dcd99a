using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Engine.Timing;

namespace Flipside.Bench.Runs;

/// <summary>Makes a trigger with a fuse from a template at a steady rate, as a run places coins and hazards.</summary>
public sealed class Spawner : Behaviour
{
    private static readonly Template Coin = new("Coin", static o =>
    {
        var c = o.AddComponent<BoxCollider2D>();
        c.IsTrigger = true;
        c.Size = new Vector2(0.5f, 0.5f);
        o.AddComponent<Fuse>();
    });

    public double Period { get; set; } = 0.25;
    public int Spawned { get; private set; }

    public override void OnStart() => StartRoutine(Spawn());

    private IEnumerator<Wait> Spawn()
    {
        while (true)
        {
            yield return Wait.Seconds(Period);
            float x = Engine.Random.Range(-8f, 8f);
            Engine.Instantiate(Coin, new Vector3(x, -3, 0));
            Spawned++;
        }
    }
}
