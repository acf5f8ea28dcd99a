using Flipside.Engine.Core;

namespace Flipside.Game.World;

/// <summary>Clouds, tried every frame: always choice 1, the one template at point 0.</summary>
public sealed class Clouds : Spawner
{
    public Template? template1;

    public override void OnUpdate() => SpawnThisFrame();

    private protected override int Choose() => 1;

    private protected override (Template? Template, int Point) Select(int k) => k == 1 ? (template1, 0) : (null, k);
}
