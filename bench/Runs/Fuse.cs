using Flipside.Engine.Core;

namespace Flipside.Bench.Runs;

/// <summary>A spawned thing that asks for its own destruction a few seconds after it is made.</summary>
public sealed class Fuse : Behaviour
{
    public double Seconds { get; set; } = 3;

    public override void OnStart() => Engine.Destroy(GameObject, Seconds);
}
