using Flipside.Engine.Core;

namespace Flipside.Bench.Dispatch;

/// <summary>A behaviour whose every-frame work is a field increment.</summary>
public sealed class Counter : Behaviour
{
    private int _count;

    public int Count => _count;

    public override void OnUpdate() => _count++;
}
