/*
 * Each Guard overload runs its delegate inside a try and logs what it throws as an error; those
 * given an owner go through LogException, which names it.
 */
namespace Flipside.Engine.Core;

/// <summary>Exception isolation: a behaviour that throws is logged with its object, and the frame goes on.</summary>
public sealed partial class GameEngine
{
    /// <summary>
    /// Taking the target as an argument lets callers pass static lambdas, which capture nothing, so
    /// no closure is allocated per call.
    /// </summary>
    internal void Guard<T>(T target, Action<T> action) where T : class
    {
        try { action(target); }
        catch (Exception e) { LogException(target, e); }
    }

    internal void Guard(object owner, Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { LogException(owner, e); }
    }

    internal void Guard<TArg>(object owner, Action<TArg>? action, TArg arg)
    {
        if (action is null) return;
        try { action(arg); }
        catch (Exception e) { LogException(owner, e); }
    }

    internal void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"Exception: {e}"); }
    }

    private void LogException(object owner, Exception e)
    {
        // IsAlive is also false for an unattached component, whose GameObject getter would throw
        // from inside the catch.
        string who = owner is Component c ? $"{c.GetType().Name} on {(c.IsAlive ? c.GameObject.Name : "a destroyed object")}" : owner.GetType().Name;
        Log.Error($"Exception in {who}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
