using Flipside.Engine.Core;

namespace Flipside.Desktop;

/// <summary>
/// Takes messages for the player before the engine exists (the store opens first) and
/// shows them as toasts once it does; later ones go through the engine's main-thread queue.
/// </summary>
public sealed class ToastRelay
{
    private readonly object _gate = new();
    private readonly List<string> _early = new();
    private GameEngine? _engine;

    /// <summary>Shows <paramref name="message"/> as a toast, now or once the engine exists.</summary>
    public void Show(string message)
    {
        GameEngine? engine;
        lock (_gate)
        {
            engine = _engine;
            if (engine is null) { _early.Add(message); return; }
        }
        engine.Post(() => engine.Toasts.Show(message));
    }

    /// <summary>From now on messages go to this engine; the ones held so far are shown first.</summary>
    public void Attach(GameEngine engine)
    {
        lock (_gate)
        {
            _engine = engine;
            foreach (var m in _early) engine.Toasts.Show(m);
            _early.Clear();
        }
    }
}
