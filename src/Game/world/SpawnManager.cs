using Flipside.Engine.Core;

namespace Flipside.Game.World;

/// <summary>Four-way spawner, tried every frame: choice k creates template k+1 at point k.</summary>
public sealed class SpawnManager : Spawner
{
    public Template? template1;
    public Template? template2;
    public Template? template3;
    public Template? template4;

    public override void OnUpdate() => SpawnThisFrame();

    private protected override int Choose() => Engine.Random.Range(0, 4);

    private protected override (Template? Template, int Point) Select(int k) => k switch
    {
        0 => (template1, 0),
        1 => (template2, 1),
        2 => (template3, 2),
        3 => (template4, 3),
        _ => (null, k),
    };
}
