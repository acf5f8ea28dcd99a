using Flipside.Engine.Core;

namespace Flipside.Game.Social;

/// <summary>A behaviour of which one live instance is wanted, reached through <see cref="Instance"/>.</summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>, new()
{
    // Registered in the game's session, so each engine has its own.
    private static T? _instance
    {
        get => GameSession.Current.Menu.Singletons.TryGetValue(typeof(T), out var b) ? (T)b : null;
        set
        {
            var all = GameSession.Current.Menu.Singletons;
            if (value is null) all.Remove(typeof(T));
            else all[typeof(T)] = value;
        }
    }

    /// <summary>The registered instance; found among the shown objects, or made, when there is none.</summary>
    public static T Instance
    {
        get
        {
            if (_instance.Exists()) return _instance!;
            var engine = GameHost.Engine;
            var found = engine.FindFirst<T>();
            if (found is not null)
            {
                _instance = found;
                return found;
            }
            var made = engine.CreateObject(typeof(T).Name).AddComponent<T>();
            _instance = made;
            return made;
        }
    }

    /// <summary>True while a registered instance is alive (no lookup, nothing made).</summary>
    public static bool HasInstance => _instance.Exists();

    /// <summary>Registers this one, or removes this duplicate's whole object.</summary>
    public override void OnCreated()
    {
        if (_instance.Exists() && _instance != this)
        {
            // At once, so the copy never starts (its start would begin a second automatic login).
            Engine.DestroyImmediate(GameObject);
            return;
        }
        _instance = (T)this;
    }
}
