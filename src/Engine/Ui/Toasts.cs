namespace Flipside.Engine.Ui;

/// <summary>One toast at a time, the others queued; counts real (unscaled) time.</summary>
public sealed class Toasts
{
    private readonly Queue<Toast> _queue = new();
    private readonly List<Toast> _history = new();
    private readonly Func<bool> _dialogOpen;

    internal Toasts(Func<bool> dialogOpen) => _dialogOpen = dialogOpen;

    /// <summary>Where a bottom toast's lower edge sits when a scene says nothing else.</summary>
    public const float DefaultBottomEdge = UiSystem.CanvasHeight - 48;

    /// <summary>
    /// The canvas line a bottom toast stays above, so it covers no control of the scene below
    /// it; every scene load puts it back to <see cref="DefaultBottomEdge"/>.
    /// </summary>
    public float BottomEdge { get; set; } = DefaultBottomEdge;

    /// <summary>
    /// Where a bottom toast's lower edge sits under a service's dialog: its box ends above this
    /// band, and everything of the scene behind it is out of reach.
    /// </summary>
    public const float DialogBottomEdge = UiSystem.CanvasHeight - 20;

    /// <summary>The lower edge a bottom toast is drawn at now: the dialog's band while one is up, else the scene's.</summary>
    public float Bottom => _dialogOpen() ? DialogBottomEdge : BottomEdge;

    public Toast? Current { get; private set; }

    /// <summary>Real seconds left for <see cref="Current"/>.</summary>
    public float Remaining { get; private set; }

    /// <summary>Every toast asked for, in order (tests read it).</summary>
    public IReadOnlyList<Toast> History => _history;

    /// <summary>Shows <paramref name="text"/> for 1, 2 or 3 seconds (other values are brought into that range).</summary>
    public void Show(string text, ToastPosition position = ToastPosition.Bottom, int seconds = 2)
    {
        var t = new Toast(text, position, Math.Clamp(seconds, 1, 3));
        _history.Add(t);
        _queue.Enqueue(t);
        if (Current is null) Next();
    }

    internal void Update(float realDelta)
    {
        if (Current is null) return;
        Remaining -= realDelta;
        if (Remaining <= 0) Next();
    }

    private void Next()
    {
        if (_queue.TryDequeue(out var t)) { Current = t; Remaining = t.Seconds; }
        else { Current = null; Remaining = 0; }
    }
}
