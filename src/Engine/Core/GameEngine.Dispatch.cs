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
            // Set before the loop too, so whatever throws, the next pass starts further on.
            _dispatching = i;
            try
            {
                i = RunFrom<TPhase>(list, i, n);
            }
            catch (Exception e)
            {
                LogException(list[_dispatching], e);
                i = _dispatching + 1;
            }
        }
    }

    // The loop itself, outside the try: an index the handler reads would be kept in memory
    // rather than in a register; the one being called is noted for the handler instead.
    private int RunFrom<TPhase>(List<Behaviour> list, int i, int n) where TPhase : struct, IPhase
    {
        for (; i < n; i++)
        {
            var b = list[i];
            if (!b.Runs) continue;
            _dispatching = i;
            TPhase.Run(b);
        }
        return i;
    }

    private int _dispatching;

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
