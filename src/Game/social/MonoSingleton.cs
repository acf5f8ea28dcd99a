using Flipside.Engine.Core;

namespace Flipside.Game.Social;

/// <summary>A behaviour of which one live instance is wanted in each game, reached through <see cref="Of"/> or <see cref="Instance"/>.</summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>, new()
{
    /// <summary>The registered instance of the game running now; found among the shown objects, or made, when there is none.</summary>
    public static T Instance => Of(GameSession.Current.Engine);

    /// <summary>The registered instance of <paramref name="engine"/>'s game; found among the shown objects, or made, when there is none.</summary>
    public static T Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var all = GameSession.Of(engine).Menu.Singletons;
        if (all.TryGetValue(typeof(T), out var known) && known.Exists()) return (T)known;
        var found = engine.FindFirst<T>() ?? engine.CreateObject(typeof(T).Name).AddComponent<T>();
        all[typeof(T)] = found;
        return found;
    }

    /// <summary>True while a registered instance is alive in the game running now (no lookup, nothing made).</summary>
    public static bool HasInstance => GameSession.Current.Menu.Singletons.TryGetValue(typeof(T), out var known) && known.Exists();

    /// <summary>Registers this one, or removes this duplicate's whole object.</summary>
    public override void OnCreated()
    {
        var all = GameSession.Of(Engine).Menu.Singletons;
        if (all.TryGetValue(typeof(T), out var known) && known.Exists() && known != this)
        {
            // At once, so the copy never starts (its start would begin a second automatic login).
            Engine.DestroyImmediate(GameObject);
            return;
        }
        all[typeof(T)] = this;
    }
}
