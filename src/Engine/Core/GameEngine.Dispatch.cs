using Flipside.Engine.Physics;

namespace Flipside.Engine.Core;

/// <summary>Calling behaviours: the every-frame phases without a delegate per call, and triggers.</summary>
public sealed partial class GameEngine
{
    // Internal so the benchmarks can time the dispatch apart from the rest of the frame.
    internal void DispatchUpdate() => Dispatch<UpdatePhase>();

    private void DispatchLateUpdate() => Dispatch<LateUpdatePhase>();

    // A phase is a struct type, so each loop is compiled for its callback with a direct call:
    // no delegate between the loop and the behaviour.
    private interface IPhase
    {
        static abstract void Run(Behaviour b);
    }

    private readonly struct UpdatePhase : IPhase
    {
        public static void Run(Behaviour b) => b.OnUpdate();
    }

    private readonly struct LateUpdatePhase : IPhase
    {
        public static void Run(Behaviour b) => b.OnLateUpdate();
    }

    /// <summary>Calls the phase on every running behaviour in creation order; a throw is logged and the rest still run.</summary>
    private void Dispatch<TPhase>() where TPhase : struct, IPhase
    {
        var list = Scene.BehaviourList;
        int n = list.Count, i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = list[i];
                    if (b.Runs) TPhase.Run(b);
                }
            }
            catch (Exception e)
            {
                LogException(list[i], e);
                i++;
            }
        }
    }

    internal void SendTrigger(GameObject target, BoxCollider2D other)
    {
        // By index: foreach over the IReadOnlyList would box its enumerator on every contact.
        var comps = target.Components;
        for (int k = 0, count = comps.Count; k < count; k++)
        {
            if (comps[k] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            // A behaviour hears nothing before its start.
            if (!b.Started) { _pendingStart.Remove(b); StartNow(b); }
            try { b.OnTriggerEnter(other); }
            catch (Exception e) { LogException(b, e); }
        }
    }
}
