using Flipside.Engine.Core;

namespace Flipside.Game.Scenes;

/// <summary>
/// Keeps the floor and ceiling running at the speed of what stands on them: the obstacles'
/// tier of the newest active speed marker.
/// </summary>
public sealed class CorridorPace : Behaviour
{
    public CorridorScroll? corridor;
    public GameObject? ob1, ob2, ob3;

    public override void OnUpdate()
    {
        if (corridor is null) return;
        corridor.Speed = ob3 is { ActiveSelf: true } ? 6.5f
            : ob2 is { ActiveSelf: true } ? 6.0f
            : ob1 is { ActiveSelf: true } ? 5.5f
            : 4.0f;
    }
}
