using Flipside.Engine.Core;

namespace Flipside.Bench.Dispatch;

/// <summary>A behaviour whose every-frame work is a field increment.</summary>
public sealed class Counter : Behaviour
{
    public int Count;

    public override void OnUpdate() => Count++;
}
