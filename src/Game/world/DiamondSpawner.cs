using Flipside.Engine.Core;

namespace Flipside.Game.World;

/// <summary>Diamonds, tried every frame: the one template at point 0 or point 1, with equal chance.</summary>
public sealed class DiamondSpawner : Spawner
{
    public Template? template1;

    public override void OnUpdate() => SpawnThisFrame();

    private protected override int Choose() => Engine.Random.Range(0, 2);

    private protected override (Template? Template, int Point) Select(int k) => k switch
    {
        0 => (template1, 0),
        1 => (template1, 1),
        _ => (null, k),
    };
}
