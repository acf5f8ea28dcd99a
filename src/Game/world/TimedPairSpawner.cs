using Flipside.Engine.Core;

namespace Flipside.Game.World;

/// <summary>A spawner on the repeating timer: <see cref="template1"/> at point 0 or <see cref="template2"/> at point 1.</summary>
public abstract class TimedPairSpawner : Spawner
{
    public Template? template1;
    public Template? template2;

    public override void OnStart() => StartTimer();

    private protected override int Choose() => Engine.Random.Range(0, 2);

    private protected override (Template? Template, int Point) Select(int k) => k switch
    {
        0 => (template1, 0),
        1 => (template2, 1),
        _ => (null, k),
    };
}
