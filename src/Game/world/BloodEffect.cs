using Flipside.Engine.Core;

namespace Flipside.Game.World;

/// <summary>A blood effect: gone 2 seconds after its first frame.</summary>
public sealed class BloodEffect : Behaviour
{
    private bool _asked;

    public override void OnUpdate()
    {
        // The rule asks every frame, but the first request always comes due first, so the
        // later ones would only pile up in the engine's list.
        if (_asked) return;
        _asked = true;
        Engine.Destroy(GameObject, 2);
    }
}
